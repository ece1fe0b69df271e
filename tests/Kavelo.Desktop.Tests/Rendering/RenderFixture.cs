/*
 * Builds the font, shaping, sprite and renderer objects once for each test class that takes it as
 * a class fixture, so tests in that class share one renderer and whatever state they leave on it.
 */
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Rendering;
using Kavelo.Desktop.Text;

namespace Kavelo.Desktop.Tests.Rendering;

/// <summary>The fonts, shaper, pictures and renderer the rendering tests share.</summary>
public sealed class RenderFixture : IDisposable
{
    public RenderFixture()
    {
        Fonts = FontSet.Load();
        Shaper = new TextShaper(Fonts);
        Sprites = new SpriteLibrary();
        Renderer = new SceneRenderer(Shaper, Sprites);
    }

    public FontSet Fonts { get; }
    public TextShaper Shaper { get; }
    public SpriteLibrary Sprites { get; }
    public SceneRenderer Renderer { get; }

    public void Dispose()
    {
        // Released in reverse order of construction, so each object goes before those it was built
        // from.
        Renderer.Dispose();
        Sprites.Dispose();
        Shaper.Dispose();
        Fonts.Dispose();
    }
}

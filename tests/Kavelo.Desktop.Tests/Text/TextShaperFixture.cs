using Kavelo.Desktop.Text;

namespace Kavelo.Desktop.Tests.Text;

/// <summary>Loads the shipped fonts once for the text tests.</summary>
public sealed class TextShaperFixture : IDisposable
{
    public TextShaperFixture()
    {
        Fonts = FontSet.Load();
        Shaper = new TextShaper(Fonts);
    }

    public FontSet Fonts { get; }
    public TextShaper Shaper { get; }

    public void Dispose()
    {
        Shaper.Dispose();
        Fonts.Dispose();
    }
}

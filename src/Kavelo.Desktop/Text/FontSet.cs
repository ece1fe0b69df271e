namespace Kavelo.Desktop.Text;

/// <summary>The four faces the game ships: Noto Sans and Noto Sans Devanagari, Regular and Bold.</summary>
public sealed class FontSet : IDisposable
{
    private readonly FontFace[] _faces;

    private FontSet(FontFace[] faces) => _faces = faces;

    /// <summary>The fonts folder next to the program (assets/fonts).</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static FontSet Load(string? folder = null)
    {
        folder ??= DefaultFolder;
        return new FontSet(
        [
            new FontFace(Path.Combine(folder, "NotoSans-Regular.ttf")),
            new FontFace(Path.Combine(folder, "NotoSans-Bold.ttf")),
            new FontFace(Path.Combine(folder, "NotoSansDevanagari-Regular.ttf")),
            new FontFace(Path.Combine(folder, "NotoSansDevanagari-Bold.ttf")),
        ]);
    }

    public FontFace For(TextScript script, bool bold) =>
        _faces[(script == TextScript.Devanagari ? 2 : 0) + (bold ? 1 : 0)];

    public void Dispose()
    {
        foreach (var face in _faces)
            face.Dispose();
    }
}

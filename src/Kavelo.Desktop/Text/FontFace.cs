/*
 * Reads the same file into Skia and into HarfBuzz, so the glyph numbers TextShaper gets from
 * shaping fit the typeface ShapedLine draws with. FontSet owns the faces and disposes them.
 */
using HarfBuzzSharp;
using SkiaSharp;

namespace Kavelo.Desktop.Text;

/// <summary>One font file, loaded once for drawing (Skia) and for shaping (HarfBuzz).</summary>
public sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;

    public FontFace(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Font file missing: {path}", path);
        Typeface = SKTypeface.FromFile(path, 0)
            ?? throw new InvalidDataException($"Skia could not read the font {path}");
        _blob = Blob.FromFile(path);
        _face = new Face(_blob, 0);
        UnitsPerEm = _face.UnitsPerEm;
        HarfBuzzFont = new HarfBuzzSharp.Font(_face);
        HarfBuzzFont.SetFunctionsOpenType();
        // With the scale equal to the em, shaping answers in font units and TextShaper multiplies
        // by size / UnitsPerEm: at 1000 units per em, an advance of 500 becomes 10 at size 20.
        HarfBuzzFont.SetScale(UnitsPerEm, UnitsPerEm);
        Name = Path.GetFileNameWithoutExtension(path);
    }

    public string Name { get; }
    public SKTypeface Typeface { get; }
    public HarfBuzzSharp.Font HarfBuzzFont { get; }
    public int UnitsPerEm { get; }

    /// <summary>The glyph the font's character map gives a code point, without any shaping.</summary>
    public ushort NominalGlyph(int codepoint) =>
        HarfBuzzFont.TryGetNominalGlyph((uint)codepoint, out var glyph) ? (ushort)glyph : (ushort)0;

    public void Dispose()
    {
        // Released in reverse order of creation, since the font is built on the face and the face
        // on the blob.
        HarfBuzzFont.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}

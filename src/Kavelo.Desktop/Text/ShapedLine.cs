using SkiaSharp;

namespace Kavelo.Desktop.Text;

/// <summary>One shaped line of text at one size: its runs, its advance width and a text blob ready to draw.</summary>
public sealed class ShapedLine : IDisposable
{
    private SKTextBlob? _blob;
    private bool _blobBuilt;

    public ShapedLine(string text, float size, IReadOnlyList<ShapedRun> runs, float width, float ascent, float descent)
    {
        Text = text;
        Size = size;
        Runs = runs;
        Width = width;
        Ascent = ascent;
        Descent = descent;
    }

    public string Text { get; }
    public float Size { get; }
    public IReadOnlyList<ShapedRun> Runs { get; }
    public float Width { get; }
    /// <summary>Distance above the baseline (positive).</summary>
    public float Ascent { get; }
    /// <summary>Distance below the baseline (positive).</summary>
    public float Descent { get; }
    /// <summary>Moves the baseline down so that the line's letters, not its font's band, stand centred like Latin text.</summary>
    public float BaselineShift { get; init; }

    /// <summary>The blob to draw with the baseline at y = 0 and the line starting at x = 0; null for an empty line.</summary>
    public SKTextBlob? Blob
    {
        get
        {
            if (!_blobBuilt)
            {
                _blob = BuildBlob();
                _blobBuilt = true;
            }
            return _blob;
        }
    }

    private SKTextBlob? BuildBlob()
    {
        if (Runs.All(r => r.Glyphs.Length == 0))
            return null;
        using var builder = new SKTextBlobBuilder();
        foreach (var run in Runs)
        {
            if (run.Glyphs.Length == 0)
                continue;
            using var font = new SKFont(run.Face.Typeface, Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            builder.AddPositionedRun(run.Glyphs, font, run.Positions);
        }
        return builder.Build();
    }

    /// <summary>Frees the blob; a line still held after its cache let it go builds a new one when drawn.</summary>
    public void Dispose()
    {
        _blob?.Dispose();
        _blob = null;
        _blobBuilt = false;
    }
}

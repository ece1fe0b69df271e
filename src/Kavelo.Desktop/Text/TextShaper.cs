using HarfBuzzSharp;
using SkiaSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Kavelo.Desktop.Text;

/// <summary>
/// Shapes strings with HarfBuzz, one script run at a time with the font that covers it,
/// so Latin and Devanagari mix in one label. Shaped lines are cached by text, size and weight.
/// </summary>
public sealed class TextShaper : IDisposable
{
    private const int CacheLimit = 4096;
    private static readonly Language Hindi = new("hi");
    private static readonly Language English = new("en");

    private readonly FontSet _fonts;
    private readonly Dictionary<(string Text, float Size, bool Bold), ShapedLine> _cache = new();
    // Labels are laid out every frame; most never change, so their layouts are kept too.
    private readonly Dictionary<(string Text, float Size, bool Bold, float? MaxWidth), TextLayout> _layouts = new();
    private readonly Dictionary<float, float> _lineHeights = new();
    private readonly Dictionary<FontFace, float> _centreOffsets = new();

    public TextShaper(FontSet fonts) => _fonts = fonts;

    public FontSet Fonts => _fonts;

    /// <summary>Shapes one line (line breaks are not interpreted here).</summary>
    public ShapedLine Shape(string text, float size, bool bold)
    {
        var key = (text, size, bold);
        if (_cache.TryGetValue(key, out var cached))
            return cached;
        if (_cache.Count >= CacheLimit)
            ClearCache();
        var line = ShapeUncached(text, size, bold);
        _cache[key] = line;
        return line;
    }

    /// <summary>The advance width of a line.</summary>
    public float Measure(string text, float size, bool bold) => Shape(text, size, bold).Width;

    /// <summary>Breaks text at '\n' and, when a width is given, at spaces so no line is wider than it (a single long word may be).</summary>
    public TextLayout Layout(string text, float size, bool bold, float? maxWidth = null)
    {
        var key = (text, size, bold, maxWidth);
        if (_layouts.TryGetValue(key, out var cached))
            return cached;
        if (_layouts.Count >= CacheLimit || _cache.Count >= CacheLimit)
            ClearCache();
        var layout = LayoutUncached(text, size, bold, maxWidth);
        _layouts[key] = layout;
        return layout;
    }

    private TextLayout LayoutUncached(string text, float size, bool bold, float? maxWidth)
    {
        var lines = new List<ShapedLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth is not { } limit || Measure(paragraph, size, bold) <= limit)
            {
                lines.Add(Shape(paragraph, size, bold));
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(candidate, size, bold) > limit)
                {
                    lines.Add(Shape(current, size, bold));
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            lines.Add(Shape(current, size, bold));
        }
        return new TextLayout(lines, LineHeight(size));
    }

    /// <summary>Line spacing that fits the taller of the two scripts.</summary>
    public float LineHeight(float size)
    {
        if (_lineHeights.TryGetValue(size, out var known))
            return known;
        using var latin = new SKFont(_fonts.For(TextScript.Latin, false).Typeface, size);
        using var deva = new SKFont(_fonts.For(TextScript.Devanagari, false).Typeface, size);
        return _lineHeights[size] = Math.Max(latin.Spacing, deva.Spacing);
    }

    private ShapedLine ShapeUncached(string text, float size, bool bold)
    {
        var runs = new List<ShapedRun>();
        float pen = 0, ascent = 0, descent = 0, shift = 0;
        foreach (var run in ScriptSplitter.Split(text))
        {
            var face = _fonts.For(run.Script, bold);
            shift = Math.Max(shift, (CentreOffset(face, run.Script) - CentreOffset(_fonts.For(TextScript.Latin, bold), TextScript.Latin)) * size);
            var shaped = ShapeRun(text, run, face, size, pen, out var advance);
            runs.Add(shaped);
            pen += advance;
            using var font = new SKFont(face.Typeface, size);
            var metrics = font.Metrics;
            ascent = Math.Max(ascent, -metrics.Ascent);
            descent = Math.Max(descent, metrics.Descent);
        }
        if (runs.Count == 0)
        {
            using var font = new SKFont(_fonts.For(TextScript.Latin, bold).Typeface, size);
            ascent = -font.Metrics.Ascent;
            descent = font.Metrics.Descent;
        }
        return new ShapedLine(text, size, runs, pen, ascent, descent) { BaselineShift = shift };
    }

    /// <summary>
    /// How far, per em, the middle of a face's ordinary letters ("H", or "क" with its headline) sits above the middle of
    /// its ascent-to-descent band. Devanagari keeps room below for conjuncts, so centred by the band it reads high.
    /// </summary>
    private float CentreOffset(FontFace face, TextScript script)
    {
        if (_centreOffsets.TryGetValue(face, out var known))
            return known;
        const float em = 100;
        using var font = new SKFont(face.Typeface, em);
        var glyph = face.NominalGlyph(script == TextScript.Devanagari ? 'क' : 'H');
        using var outline = font.GetGlyphPath(glyph);
        var ink = outline.TightBounds;
        var metrics = font.Metrics;
        float inkMiddle = -(ink.Top + ink.Bottom) / 2, bandMiddle = (-metrics.Ascent - metrics.Descent) / 2;
        return _centreOffsets[face] = (inkMiddle - bandMiddle) / em;
    }

    private static ShapedRun ShapeRun(string text, ScriptRun run, FontFace face, float size, float penStart, out float advance)
    {
        using var buffer = new Buffer();
        // The whole string is passed as context so shaping at run edges sees its neighbours.
        buffer.AddUtf16(text, run.Start, run.Length);
        buffer.Direction = Direction.LeftToRight;
        buffer.Script = run.Script == TextScript.Devanagari ? Script.Devanagari : Script.Latin;
        buffer.Language = run.Script == TextScript.Devanagari ? Hindi : English;
        face.HarfBuzzFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float scale = size / face.UnitsPerEm;
        var glyphs = new ushort[infos.Length];
        var points = new SKPoint[infos.Length];
        var clusters = new uint[infos.Length];
        float pen = penStart;
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            clusters[i] = infos[i].Cluster;
            points[i] = new SKPoint(pen + positions[i].XOffset * scale, -positions[i].YOffset * scale);
            pen += positions[i].XAdvance * scale;
        }
        advance = pen - penStart;
        return new ShapedRun(face, glyphs, points, clusters, run.Script);
    }

    private void ClearCache()
    {
        foreach (var line in _cache.Values)
            line.Dispose();
        _cache.Clear();
        _layouts.Clear();
    }

    public void Dispose() => ClearCache();
}

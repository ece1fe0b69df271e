/*
 * Checks shaping, line layout and drawing of Latin and Hindi text with the shipped fonts. Most
 * tests share the shaper of the fixture and look at the runs, glyphs and widths it returns. One
 * draws a label into a bitmap and counts dark pixels, and one fills the cache of a shaper of its
 * own to see that a line still held can be drawn.
 */
using Kavelo.Desktop.Tests.Support;
using Kavelo.Desktop.Text;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Text;

public class TextShaperTests(TextShaperFixture fixture) : IClassFixture<TextShaperFixture>
{
    /// <summary>
    /// Looks up one glyph for each code point, without ligatures or reordering, as the baseline
    /// that shaped runs are compared with.
    /// </summary>
    private static ushort[] Unshaped(FontFace face, string text) =>
        text.EnumerateRunes().Select(r => face.NominalGlyph(r.Value)).ToArray();

    [Theory]
    [InlineData("क्षमा करें")]
    [InlineData("सेटिंग्स")]
    public void Hindi_labels_are_shaped_not_mapped_glyph_by_glyph(string label)
    {
        var line = fixture.Shaper.Shape(label, 48, bold: false);

        var run = Assert.Single(line.Runs);
        Assert.Equal(TextScript.Devanagari, run.Script);
        // Without this check a run of missing glyphs would also differ from the baseline and pass
        // the next assertion.
        Assert.DoesNotContain((ushort)0, run.Glyphs);
        // Conjuncts, reordered vowel signs and half forms give a different glyph sequence from the plain character map.
        Assert.NotEqual(Unshaped(run.Face, label), run.Glyphs);
    }

    [Fact]
    public void Latin_text_keeps_its_plain_glyphs()
    {
        var line = fixture.Shaper.Shape("Roll", 48, bold: false);
        var run = Assert.Single(line.Runs);
        // Equality shows that the shaper neither replaces nor reorders the glyphs of this word.
        Assert.Equal(Unshaped(run.Face, "Roll"), run.Glyphs);
    }

    [Fact]
    public void Mixed_label_uses_each_script_font_and_advances_across_runs()
    {
        var line = fixture.Shaper.Shape("Coin 50 सिक्के", 40, bold: true);

        Assert.Equal(2, line.Runs.Count);
        Assert.Equal("NotoSans-Bold", line.Runs[0].Face.Name);
        Assert.Equal("NotoSansDevanagari-Bold", line.Runs[1].Face.Name);
        // The first glyph of the second run must lie to the right of the last glyph of the first,
        // so positions go on along the line and do not restart at 0.
        Assert.True(line.Runs[1].Positions[0].X > line.Runs[0].Positions[^1].X);
        // The line is as wide as its two parts measured apart, within one unit; the space belongs
        // to the first part.
        Assert.Equal(fixture.Shaper.Measure("Coin 50 ", 40, true) + fixture.Shaper.Measure("सिक्के", 40, true), line.Width, 1f);
    }

    [Fact]
    public void Layout_breaks_at_newlines_and_wraps_at_the_width()
    {
        var layout = fixture.Shaper.Layout("Score \n12", 30, false);
        // A space before a newline stays in the line's text, whereas a break made by wrapping
        // drops the space, as the join with " " below shows.
        Assert.Equal(["Score ", "12"], layout.Lines.Select(l => l.Text));

        var wrapped = fixture.Shaper.Layout("one two three four five", 30, false, maxWidth: 120);
        // More than one line has to come out, or the width check would say nothing about wrapping.
        Assert.True(wrapped.Lines.Count > 1);
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= 120));
        Assert.Equal("one two three four five", string.Join(" ", wrapped.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void Hindi_label_renders_ink_to_a_png()
    {
        const int width = 480, height = 160;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        var layout = fixture.Shaper.Layout("क्षमा करें\nसेटिंग्स", 56, false);
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        // The two values of 0.5 place the text in the middle of the rectangle, across and down.
        TextPainter.Draw(surface.Canvas, layout, new SKRect(0, 0, width, height), 0.5f, 0.5f, paint);

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var path = TestOutput.File("hindi-label.png");
        File.WriteAllBytes(path, png.ToArray());

        // The file is read back, so the count covers the encoded picture and not just the surface
        // in memory.
        using var bitmap = SKBitmap.Decode(path);
        int dark = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (bitmap.GetPixel(x, y).Red < 128)
                    dark++;
        // The range is 1000 to 25600 of 76800 pixels: too few would mean that hardly any text was
        // drawn, too many a filled area.
        Assert.InRange(dark, 1000, width * height / 3);
    }

    [Fact]
    public void A_line_held_past_a_cache_clear_still_draws()
    {
        // Uses fonts and a shaper of its own, so the flood of labels does not empty the cache the
        // other tests share.
        using var fonts = FontSet.Load();
        using var shaper = new TextShaper(fonts);
        var held = shaper.Layout("सेटिंग्स", 40, false).Lines[0];
        Assert.NotNull(held.Blob);

        // 5000 different labels are meant to push the held line out of the cache; the NotSame
        // check at the end proves that it went.
        for (int i = 0; i < 5000; i++)
            shaper.Shape($"label {i}", 40, false);

        using var surface = SKSurface.Create(new SKImageInfo(200, 80));
        using var paint = new SKPaint { Color = SKColors.Black };
        Assert.NotNull(held.Blob);
        // Drawing uses the native blob, which must not have been disposed along with its cache
        // entry.
        surface.Canvas.DrawText(held.Blob, 0, 50, paint);
        Assert.NotSame(held, shaper.Shape("सेटिंग्स", 40, false));
    }
}

using Kavelo.Desktop.Text;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Text;

/// <summary>A caption sits in the middle of its box in either script.</summary>
public class TextCentringTests(TextShaperFixture fixture) : IClassFixture<TextShaperFixture>
{
    // The middle row of the ink of a line drawn centred in a 400 x 120 box.
    private float InkMiddle(string text, bool bold)
    {
        using var bitmap = new SKBitmap(400, 120);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.Black };
            TextPainter.Draw(canvas, fixture.Shaper.Layout(text, 48, bold), new SKRect(0, 0, 400, 120), 0.5f, 0.5f, paint);
        }
        int top = -1, bottom = -1;
        for (var y = 0; y < 120; y++)
            for (var x = 0; x < 400; x++)
                if (bitmap.GetPixel(x, y).Red < 128)
                {
                    if (top < 0) top = y;
                    bottom = y;
                    break;
                }
        Assert.True(top >= 0, $"'{text}' drew nothing");
        return (top + bottom) / 2f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hindi_letters_stand_as_centred_as_Latin_capitals(bool bold)
    {
        // Letters with no marks above or below: the headline and the baseline bound them, as the cap height does "H".
        var latin = InkMiddle("HEMN", bold);
        var hindi = InkMiddle("कमल", bold);
        Assert.InRange(latin, 57, 63);
        Assert.InRange(hindi - latin, -1.5f, 1.5f);
    }
}

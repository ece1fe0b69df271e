using SkiaSharp;

namespace Kavelo.Desktop.Text;

/// <summary>Draws laid-out text inside a box; alignments run from 0 (left or top) to 1 (right or bottom).</summary>
public static class TextPainter
{
    public static void Draw(SKCanvas canvas, TextLayout layout, SKRect box, float alignX, float alignY, SKPaint paint)
    {
        float top = box.Top + (box.Height - layout.Height) * alignY;
        foreach (var line in layout.Lines)
        {
            var blob = line.Blob;
            if (blob is not null)
            {
                float x = box.Left + (box.Width - line.Width) * alignX;
                // Centre each line's ink band inside its line box so both scripts sit on one baseline.
                float baseline = top + (layout.LineHeight - (line.Ascent + line.Descent)) / 2 + line.Ascent + line.BaselineShift;
                canvas.DrawText(blob, x, baseline, paint);
            }
            top += layout.LineHeight;
        }
    }
}

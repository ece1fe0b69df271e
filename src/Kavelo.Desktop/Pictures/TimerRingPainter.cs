using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Paints the turn timer: a faint full ring and, over it, an arc for the time left, clockwise from the top.</summary>
public static class TimerRingPainter
{
    public static void Paint(SKCanvas canvas, SKRect rect, float fill, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
        var ring = Ring(rect, out var width);
        paint.StrokeWidth = width;
        paint.Color = colour.WithAlpha((byte)(colour.Alpha / 4));
        canvas.DrawOval(ring, paint);
        PaintArc(canvas, rect, fill, colour, paint);
    }

    /// <summary>The arc alone, drawn with the given stroke paint (its width, colour and cap are set here).</summary>
    public static void PaintArc(SKCanvas canvas, SKRect rect, float fill, SKColor colour, SKPaint paint)
    {
        fill = Math.Clamp(fill, 0, 1);
        if (fill <= 0)
            return;
        var ring = Ring(rect, out var width);
        paint.StrokeWidth = width;
        paint.Color = fill < 0.34f ? new SKColor(0xE5, 0x39, 0x35, colour.Alpha) : colour;
        paint.StrokeCap = SKStrokeCap.Round;
        canvas.DrawArc(ring, -90, 360 * fill, false, paint);
    }

    private static SKRect Ring(SKRect rect, out float width)
    {
        float s = Math.Min(rect.Width, rect.Height);
        width = s * 0.1f;
        return SKRect.Create(rect.MidX - s / 2 + width / 2, rect.MidY - s / 2 + width / 2, s - width, s - width);
    }
}

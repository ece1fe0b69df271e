using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Paints the turn timer: a faint full ring and, over it, an arc for the time left, clockwise from the top.</summary>
public static class TimerRingPainter
{
    public static void Paint(SKCanvas canvas, SKRect rect, float fill, SKColor colour)
    {
        fill = Math.Clamp(fill, 0, 1);
        float s = Math.Min(rect.Width, rect.Height);
        float width = s * 0.1f;
        var ring = SKRect.Create(rect.MidX - s / 2 + width / 2, rect.MidY - s / 2 + width / 2, s - width, s - width);

        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };
        paint.Color = colour.WithAlpha((byte)(colour.Alpha / 4));
        canvas.DrawOval(ring, paint);
        if (fill <= 0)
            return;
        paint.Color = fill < 0.34f ? new SKColor(0xE5, 0x39, 0x35, colour.Alpha) : colour;
        paint.StrokeCap = SKStrokeCap.Round;
        canvas.DrawArc(ring, -90, 360 * fill, false, paint);
    }
}

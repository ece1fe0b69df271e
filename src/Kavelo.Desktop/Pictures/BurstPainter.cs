using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Paints the burst of a pawn reaching home: a ring of white sparks and rays round an empty centre, tinted by the node.</summary>
public static class BurstPainter
{
    public const int Rays = 12;

    public static void Paint(SKCanvas canvas, SKRect rect)
    {
        float r = Math.Min(rect.Width, rect.Height) / 2;
        float cx = rect.MidX, cy = rect.MidY;
        using var ray = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, Color = SKColors.White, StrokeWidth = r * 0.07f };
        using var spark = new SKPaint { IsAntialias = true, Color = SKColors.White };
        for (int i = 0; i < Rays; i++)
        {
            float a = i * MathF.Tau / Rays;
            var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
            float inner = i % 2 == 0 ? 0.5f : 0.6f, outer = i % 2 == 0 ? 0.85f : 0.75f;
            canvas.DrawLine(cx + cos * r * inner, cy + sin * r * inner, cx + cos * r * outer, cy + sin * r * outer, ray);
            float b = a + MathF.Tau / Rays / 2;
            canvas.DrawCircle(cx + MathF.Cos(b) * r * 0.93f, cy + MathF.Sin(b) * r * 0.93f, r * 0.045f, spark);
        }
    }
}

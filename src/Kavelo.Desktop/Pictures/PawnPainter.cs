/*
 * Draws a pawn as vectors in the largest square centred in the rectangle, with measures taken as
 * fractions of that square's side so it keeps its proportions at any size. Layers go from back to
 * front: a translucent shadow, the filled body and head, their darker outlines, and last the white
 * mark. SeatPalette turns the seat into colours and a mark, and Shapes builds the mark's path.
 */
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Paints a pawn: a round-headed pin in the seat's colour with the seat's white shape mark on its head.</summary>
public static class PawnPainter
{
    public static void Paint(SKCanvas canvas, SKRect rect, int seat)
    {
        float s = Math.Min(rect.Width, rect.Height);
        float cx = rect.MidX, top = rect.MidY - s / 2;
        // On a 100-unit square the head spans 6 to 66 from the top and the foot ends at 94, within
        // the shadow's 88 to 100.
        float headR = s * 0.3f, headY = top + s * 0.36f;

        using var builder = new SKPathBuilder();
        builder.MoveTo(cx - s * 0.34f, top + s * 0.94f);
        builder.CubicTo(cx - s * 0.3f, top + s * 0.7f, cx - s * 0.12f, headY + headR * 0.6f, cx - s * 0.1f, headY);
        builder.LineTo(cx + s * 0.1f, headY);
        builder.CubicTo(cx + s * 0.12f, headY + headR * 0.6f, cx + s * 0.3f, top + s * 0.7f, cx + s * 0.34f, top + s * 0.94f);
        builder.Close();
        using var body = builder.Detach();

        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(0, 0, 0, 60);
        canvas.DrawOval(new SKRect(cx - s * 0.38f, top + s * 0.88f, cx + s * 0.38f, top + s), paint);

        paint.Color = SeatPalette.Colour(seat);
        canvas.DrawPath(body, paint);
        canvas.DrawCircle(cx, headY, headR, paint);

        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.045f, Color = SeatPalette.Dark(seat) };
        canvas.DrawPath(body, outline);
        canvas.DrawCircle(cx, headY, headR, outline);

        using var mark = Shapes.Mark(SeatPalette.Mark(seat), cx, headY, headR * 0.62f);
        paint.Color = SKColors.White;
        canvas.DrawPath(mark, paint);
    }
}

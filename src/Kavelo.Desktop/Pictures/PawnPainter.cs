using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// Paints a pawn: a solid round-headed piece in the seat's colour, shaded, inside a light rim and a dark outline so it
/// stands out on its own seat's squares as well as on white ones, with the seat's shape mark on its head.
/// </summary>
public static class PawnPainter
{
    private static readonly SKColor Outline = new(0x14, 0x18, 0x22);
    private static readonly SKColor Rim = new(0xFA, 0xFA, 0xF5);

    public static void Paint(SKCanvas canvas, SKRect rect, int seat)
    {
        float s = Math.Min(rect.Width, rect.Height);
        float cx = rect.MidX, top = rect.MidY - s / 2;
        float headR = s * 0.24f, headY = top + s * 0.3f;
        float baseY = top + s * 0.86f;

        using var builder = new SKPathBuilder();
        builder.MoveTo(cx - s * 0.34f, baseY);
        builder.CubicTo(cx - s * 0.32f, top + s * 0.64f, cx - s * 0.14f, headY + headR * 0.9f, cx - s * 0.12f, headY + headR * 0.4f);
        builder.LineTo(cx + s * 0.12f, headY + headR * 0.4f);
        builder.CubicTo(cx + s * 0.14f, headY + headR * 0.9f, cx + s * 0.32f, top + s * 0.64f, cx + s * 0.34f, baseY);
        builder.ArcTo(new SKRect(cx - s * 0.34f, baseY - s * 0.07f, cx + s * 0.34f, baseY + s * 0.07f), 0, 180, false);
        builder.Close();
        using var body = builder.Detach();
        using var headBuilder = new SKPathBuilder();
        headBuilder.AddCircle(cx, headY, headR, SKPathDirection.Clockwise);
        using var head = headBuilder.Detach();
        // One outline round body and head together, so no rim line crosses the neck.
        using var piece = body.Op(head, SKPathOp.Union) ?? body;

        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(0, 0, 0, 70);
        canvas.DrawOval(new SKRect(cx - s * 0.4f, baseY - s * 0.02f, cx + s * 0.4f, baseY + s * 0.12f), paint);

        // Outline, then the rim inside it, then the body: each stroke is centred on the edge, so the wider goes first.
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };
        stroke.Color = Outline;
        stroke.StrokeWidth = s * 0.2f;
        canvas.DrawPath(piece, stroke);
        stroke.Color = Rim;
        stroke.StrokeWidth = s * 0.09f;
        canvas.DrawPath(piece, stroke);

        var colour = SeatPalette.Colour(seat);
        using var shade = SKShader.CreateLinearGradient(new SKPoint(cx - s * 0.3f, top), new SKPoint(cx + s * 0.3f, baseY),
            [SeatPalette.Mix(colour, SKColors.White, 0.25f), colour, SeatPalette.Dark(seat)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        paint.Color = SKColors.White;
        paint.Shader = shade;
        canvas.DrawPath(piece, paint);
        paint.Shader = null;

        // A glint on the head reads as a solid, rounded piece.
        paint.Color = SKColors.White.WithAlpha(110);
        canvas.DrawOval(new SKRect(cx - headR * 0.62f, headY - headR * 0.8f, cx - headR * 0.05f, headY - headR * 0.35f), paint);

        using var mark = Shapes.Mark(SeatPalette.Mark(seat), cx, headY + headR * 0.05f, headR * 0.62f);
        stroke.Color = Outline;
        stroke.StrokeWidth = s * 0.03f;
        paint.Color = SKColors.White;
        canvas.DrawPath(mark, paint);
        canvas.DrawPath(mark, stroke);
    }
}

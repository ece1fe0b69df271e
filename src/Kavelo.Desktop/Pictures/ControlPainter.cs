/*
 * Draws two stretchable surfaces straight onto the canvas, each built from a shadow, then a face,
 * then an outline, in that order because later layers cover earlier ones. Sizes derive from the
 * rectangle, with lower limits that keep thin lines and shadows visible on small controls. The two
 * methods share no state, and each resets its paint between layers so that one layer's effect does
 * not carry into the next.
 */
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// Paints buttons and pop-up panels in white and greys, so the node's colour tints them: a button is a raised
/// rounded bar with a light top edge and a shadow; a panel is a rounded card with a border and a soft shadow.
/// </summary>
public static class ControlPainter
{
    public static void PaintButton(SKCanvas canvas, SKRect rect)
    {
        float radius = Math.Min(rect.Width, rect.Height) * 0.22f;
        // The face gives up this much height so the darker bar shows as a strip below it. A 200 by
        // 50 button has a drop of 3.5 and a radius of 11.
        float drop = Math.Max(1, rect.Height * 0.07f);
        var face = new SKRect(rect.Left, rect.Top, rect.Right, rect.Bottom - drop);
        using var paint = new SKPaint { IsAntialias = true };

        paint.Color = new SKColor(0x70, 0x70, 0x70);
        canvas.DrawRoundRect(new SKRect(rect.Left, rect.Top + drop, rect.Right, rect.Bottom), radius, radius, paint);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom),
                   [SKColors.White, new SKColor(0xD8, 0xD8, 0xD8)], SKShaderTileMode.Clamp))
        {
            paint.Shader = shader;
            canvas.DrawRoundRect(face, radius, radius, paint);
            // Detached before the using block disposes the shader, so the paint does not keep a
            // disposed one.
            paint.Shader = null;
        }
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, rect.Height * 0.03f), Color = SKColors.White.WithAlpha(200) };
        // SKRect is a struct, so this is a copy and the inset leaves face unchanged.
        var highlight = face;
        highlight.Inflate(-edge.StrokeWidth, -edge.StrokeWidth);
        canvas.DrawRoundRect(highlight, radius, radius, edge);
    }

    public static void PaintPanel(SKCanvas canvas, SKRect rect)
    {
        float shadow = Math.Max(2, Math.Min(rect.Width, rect.Height) * 0.03f);
        // The corner radius stops growing at 48, which is reached when the shorter side is 600.
        float radius = Math.Min(Math.Min(rect.Width, rect.Height) * 0.08f, 48);
        // The card is inset on all sides to make room for the shadow. For 400 by 300 the inset is
        // 9, and the shadow shape sits 5.4 lower than the card.
        var card = new SKRect(rect.Left + shadow, rect.Top + shadow, rect.Right - shadow, rect.Bottom - shadow);
        using var paint = new SKPaint { IsAntialias = true };

        paint.Color = new SKColor(0, 0, 0, 90);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shadow / 2);
        canvas.DrawRoundRect(new SKRect(card.Left, card.Top + shadow * 0.6f, card.Right, card.Bottom + shadow * 0.6f), radius, radius, paint);
        // Without this reset the card itself would be blurred too.
        paint.MaskFilter = null;

        paint.Color = SKColors.White;
        canvas.DrawRoundRect(card, radius, radius, paint);
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, shadow * 0.5f), Color = new SKColor(0xB0, 0xB0, 0xB0) };
        canvas.DrawRoundRect(card, radius, radius, border);
    }
}

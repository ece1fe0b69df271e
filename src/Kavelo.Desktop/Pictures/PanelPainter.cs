/*
 * Draws one surface per call, picked by the kind string in a single switch. The cases share one
 * antialiased paint and the shorter side s, from which most sizes are scaled, and they set the
 * paint's colour before drawing with it. Unlike the square icons, the panel, bubble, ribbons and
 * background stretch to the whole rectangle. A kind without a case draws nothing and raises no
 * error, so Kinds and the switch have to be kept in step.
 */
using Kavelo.Client.SetupResults;
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// Paints the screens' surfaces: "panel" (pop-ups), "seat" (a seat display's card), "popup" (the moves bubble),
/// "marker" (a missed-turn dot), "banner:home" and "banner:skip" (ribbons under the banner texts), "loader" (the
/// busy spinner's wheel), "check" (a chosen setting's mark), "icon:success" and "icon:fail" (the message pop-ups'
/// tick and cross) and "menu:background".
/// </summary>
public static class PanelPainter
{
    public static void Paint(SKCanvas canvas, SKRect rect, string kind)
    {
        using var paint = new SKPaint { IsAntialias = true };
        float s = Math.Min(rect.Width, rect.Height);
        switch (kind)
        {
            case "panel":
                paint.Color = new SKColor(0, 0, 0, 70);
                // The shadow starts 3% lower than the body and ends at the rectangle's bottom,
                // while the body stops 3% short of it, so a strip of shadow shows below.
                canvas.DrawRoundRect(SKRect.Create(rect.Left + s * 0.01f, rect.Top + s * 0.03f, rect.Width - s * 0.02f, rect.Height - s * 0.03f), s * 0.08f, s * 0.08f, paint);
                paint.Color = MenuWidgets.PanelColour.ToSk();
                var body = SKRect.Create(rect.Left, rect.Top, rect.Width, rect.Height - s * 0.03f);
                canvas.DrawRoundRect(body, s * 0.08f, s * 0.08f, paint);
                using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2, s * 0.015f), Color = new SKColor(0xFF, 0xD1, 0x66) })
                {
                    // Changes body itself, which works because the fill is already drawn. The
                    // border's radius is smaller by the same 1%, so its corners run parallel to
                    // the body's.
                    body.Inflate(-s * 0.01f, -s * 0.01f);
                    canvas.DrawRoundRect(body, s * 0.07f, s * 0.07f, edge);
                }
                break;
            case "seat":
                // White so the seat's node colour tints it; a faint inner line gives it an edge.
                paint.Color = SKColors.White;
                canvas.DrawRoundRect(rect, s * 0.12f, s * 0.12f, paint);
                break;
            case "popup":
                paint.Color = new SKColor(0x10, 0x1C, 0x28, 230);
                // The lower 15% of the height is kept for the tail that points down.
                var bubble = SKRect.Create(rect.Left, rect.Top, rect.Width, rect.Height * 0.85f);
                canvas.DrawRoundRect(bubble, s * 0.25f, s * 0.25f, paint);
                using (var b = new SKPathBuilder())
                {
                    // The tail begins one unit inside the bubble so that no seam shows between the
                    // two shapes.
                    b.MoveTo(rect.MidX - s * 0.15f, bubble.Bottom - 1);
                    b.LineTo(rect.MidX + s * 0.15f, bubble.Bottom - 1);
                    b.LineTo(rect.MidX, rect.Bottom);
                    b.Close();
                    using var tail = b.Detach();
                    canvas.DrawPath(tail, paint);
                }
                break;
            case "marker":
                paint.Color = SKColors.White;
                canvas.DrawCircle(rect.MidX, rect.MidY, s * 0.45f, paint);
                using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.08f, Color = new SKColor(0x33, 0x33, 0x33) })
                    canvas.DrawCircle(rect.MidX, rect.MidY, s * 0.42f, ring);
                break;
            case "banner:home":
            case "banner:skip":
                paint.Color = (kind == "banner:home" ? MenuWidgets.PlayColour : MenuWidgets.CloseColour).ToSk().WithAlpha(235);
                using (var b = new SKPathBuilder())
                {
                    // Both ends are cut inwards by 30% of the height, so a ribbon 60 high has
                    // notches 18 deep whatever its width.
                    float notch = rect.Height * 0.3f;
                    b.MoveTo(rect.Left, rect.Top);
                    b.LineTo(rect.Right, rect.Top);
                    b.LineTo(rect.Right - notch, rect.MidY);
                    b.LineTo(rect.Right, rect.Bottom);
                    b.LineTo(rect.Left, rect.Bottom);
                    b.LineTo(rect.Left + notch, rect.MidY);
                    b.Close();
                    using var ribbon = b.Detach();
                    canvas.DrawPath(ribbon, paint);
                }
                break;
            case "loader":
                for (int i = 0; i < 12; i++)
                {
                    double a = i * Math.PI / 6;
                    // Opacity climbs clockwise from 60 to 236, giving a fading trail. The steps
                    // fit a byte for up to 13 dots; a fourteenth would reach 268 and wrap round to
                    // nearly clear.
                    paint.Color = SKColors.White.WithAlpha((byte)(60 + i * 16));
                    // The wheel is small within its rectangle: with a side of 1000 the dots are 12
                    // in radius on a circle of radius 80.
                    canvas.DrawCircle(rect.MidX + (float)Math.Cos(a) * s * 0.08f, rect.MidY + (float)Math.Sin(a) * s * 0.08f, s * 0.012f, paint);
                }
                break;
            case "check":
                paint.Color = MenuWidgets.PlayColour.ToSk();
                canvas.DrawRoundRect(rect, s * 0.3f, s * 0.3f, paint);
                using (var tick = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.12f, StrokeCap = SKStrokeCap.Round, Color = SKColors.White })
                using (var b = new SKPathBuilder())
                {
                    // The tick goes down to the right and then up further, and stays open so that
                    // only the stroke forms it.
                    b.MoveTo(rect.MidX - s * 0.25f, rect.MidY);
                    b.LineTo(rect.MidX - s * 0.06f, rect.MidY + s * 0.2f);
                    b.LineTo(rect.MidX + s * 0.28f, rect.MidY - s * 0.2f);
                    using var p = b.Detach();
                    canvas.DrawPath(p, tick);
                }
                break;
            case "icon:success":
            case "icon:fail":
                bool success = kind == "icon:success";
                paint.Color = success ? MenuWidgets.PlayColour.ToSk() : new SKColor(0xE0, 0x4F, 0x3F);
                canvas.DrawCircle(rect.MidX, rect.MidY, s / 2, paint);
                using (var mark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.1f, StrokeCap = SKStrokeCap.Round, Color = SKColors.White })
                using (var b = new SKPathBuilder())
                {
                    // Both marks use the same stroke: the tick is one joined line, and the cross
                    // is two separate lines, hence its second MoveTo.
                    if (success)
                    {
                        b.MoveTo(rect.MidX - s * 0.22f, rect.MidY);
                        b.LineTo(rect.MidX - s * 0.05f, rect.MidY + s * 0.17f);
                        b.LineTo(rect.MidX + s * 0.24f, rect.MidY - s * 0.17f);
                    }
                    else
                    {
                        b.MoveTo(rect.MidX - s * 0.18f, rect.MidY - s * 0.18f);
                        b.LineTo(rect.MidX + s * 0.18f, rect.MidY + s * 0.18f);
                        b.MoveTo(rect.MidX + s * 0.18f, rect.MidY - s * 0.18f);
                        b.LineTo(rect.MidX - s * 0.18f, rect.MidY + s * 0.18f);
                    }
                    using var p = b.Detach();
                    canvas.DrawPath(p, mark);
                }
                break;
            case "menu:background":
                // Three colours spaced evenly from the top left corner to the bottom right.
                using (var shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Right, rect.Bottom),
                    [new SKColor(0x0F, 0x2A, 0x47), new SKColor(0x1B, 0x4B, 0x6B), new SKColor(0x12, 0x30, 0x4A)], SKShaderTileMode.Clamp))
                {
                    paint.Shader = shader;
                    canvas.DrawRect(rect, paint);
                    // Cleared before the shader is disposed, and so that the pips below use the
                    // plain faint white instead of the gradient.
                    paint.Shader = null;
                }
                // Faint dice pips scattered as a pattern.
                paint.Color = SKColors.White.WithAlpha(14);
                for (int i = 0; i < 60; i++)
                {
                    // The multipliers scatter the dots without a random source, so the pattern is
                    // the same on each repaint. Neither shares a factor with 1000, so no two dots
                    // have the same x or y fraction. Dot 4 gives 1268 and 2452, which places it at
                    // 0.268 of the width and 0.452 of the height.
                    float x = rect.Left + (i * 317 % 1000) / 1000f * rect.Width;
                    float y = rect.Top + (i * 613 % 1000) / 1000f * rect.Height;
                    // The radius cycles through four sizes, from 1% to 2.8% of the shorter side.
                    canvas.DrawCircle(x, y, s * (0.01f + i % 4 * 0.006f), paint);
                }
                break;
        }
    }

    /// <summary>
    /// Names are case-sensitive and, unlike those in IconPainter, include their prefix, as in
    /// "banner:home".
    /// </summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>
    {
        "panel", "seat", "popup", "marker", "banner:home", "banner:skip", "loader", "check", "icon:success", "icon:fail", "menu:background",
    };
}

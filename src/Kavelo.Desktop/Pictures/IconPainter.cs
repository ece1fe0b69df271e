/*
 * Paints button icons, mode icons and the logo as vectors, with no bitmap source. SpriteLibrary
 * checks the part of a key after the colon against the two name sets, then passes it to
 * PaintButton or PaintMode, which pick the drawing by that same string; PaintLogo takes no name.
 * Every painter centres its drawing in the rect and measures it in fractions of the shorter side,
 * so one set of numbers serves all sizes. Nothing is kept between calls.
 */
using Kavelo.Client.SetupResults;
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// Paints the round buttons' icons ("button:close", "button:quit", "button:home", "button:settings", "button:sound",
/// "button:music"), the mode cards' icons ("mode:classic", "mode:raid", "mode:terminate", "mode:offline") and the logo.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// SpriteLibrary accepts only these names after "button:", so a new icon needs an entry here as
    /// well as a case in PaintButton. With the entry alone, the plain light plate is painted
    /// without a symbol.
    /// </summary>
    public static readonly IReadOnlySet<string> Buttons = new HashSet<string> { "close", "quit", "home", "settings", "help" };
    /// <summary>
    /// The same pairing holds with the cases in PaintMode, where a name without a case leaves the
    /// picture empty.
    /// </summary>
    public static readonly IReadOnlySet<string> Modes = new HashSet<string> { "classic", "raid", "terminate", "offline", "tournament" };

    private static readonly SKColor Ink = new(0x1B, 0x26, 0x33);

    public static void PaintButton(SKCanvas canvas, SKRect rect, string which)
    {
        float s = Math.Min(rect.Width, rect.Height);
        // The largest centred square: a 100 by 60 rect gives s = 60 and a square starting 20 in
        // from the left.
        var disc = SKRect.Create(rect.MidX - s / 2, rect.MidY - s / 2, s, s);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Color = new SKColor(0, 0, 0, 60);
        // The shadow goes first because the plate, drawn with the same paint in a new colour, must
        // cover all but its lower edge.
        canvas.DrawRoundRect(SKRect.Create(disc.Left, disc.Top + s * 0.05f, s, s), s * 0.25f, s * 0.25f, fill);
        fill.Color = which switch
        {
            "close" or "quit" => new SKColor(0xE0, 0x4F, 0x3F),
            "home" => MenuWidgets.PlayColour.ToSk(),
            _ => new SKColor(0xF2, 0xF2, 0xF2),
        };
        canvas.DrawRoundRect(disc, s * 0.25f, s * 0.25f, fill);

        // The colour test has to agree with the plate switch above: names that fall to its light
        // default need Ink, as white would hardly show there.
        using var line = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = s * 0.1f,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
            Color = which is "settings" or "help" ? Ink : SKColors.White,
        };
        // The glyphs' unit, 0.22 of the side. The cog reaches furthest, 1.45u or about 0.32s, and
        // half the stroke adds 0.05s, which stays inside the plate's half side of 0.5s.
        float cx = disc.MidX, cy = disc.MidY, u = s * 0.22f;
        switch (which)
        {
            case "help": // a question mark
                // Skia measures angles clockwise from the right, so this starts at the left,
                // passes over the top and stops at 70 degrees, just short of the bottom where the
                // stem begins.
                canvas.DrawArc(new SKRect(cx - u * 0.8f, cy - u * 1.3f, cx + u * 0.8f, cy + u * 0.1f), 180, 250, false, line);
                canvas.DrawLine(cx, cy + u * 0.1f, cx, cy + u * 0.5f, line);
                // The round cap turns the single point into a dot as wide as the stroke.
                canvas.DrawPoint(cx, cy + u * 1.1f, line);
                break;
            case "close":
                canvas.DrawLine(cx - u, cy - u, cx + u, cy + u, line);
                canvas.DrawLine(cx + u, cy - u, cx - u, cy + u, line);
                break;
            case "quit": // a door with an arrow leaving it
                canvas.DrawRect(new SKRect(cx - u * 1.1f, cy - u * 1.2f, cx + u * 0.2f, cy + u * 1.2f), line);
                canvas.DrawLine(cx - u * 0.3f, cy, cx + u * 1.3f, cy, line);
                canvas.DrawLine(cx + u * 0.8f, cy - u * 0.5f, cx + u * 1.3f, cy, line);
                canvas.DrawLine(cx + u * 0.8f, cy + u * 0.5f, cx + u * 1.3f, cy, line);
                break;
            case "home":
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(cx - u * 1.2f, cy);
                    b.LineTo(cx, cy - u * 1.2f);
                    b.LineTo(cx + u * 1.2f, cy);
                    // A second MoveTo starts the walls as their own open line, so no stroke joins
                    // them to the roof.
                    b.MoveTo(cx - u * 0.8f, cy - u * 0.3f);
                    b.LineTo(cx - u * 0.8f, cy + u * 1.1f);
                    b.LineTo(cx + u * 0.8f, cy + u * 1.1f);
                    b.LineTo(cx + u * 0.8f, cy - u * 0.3f);
                    using var p = b.Detach();
                    canvas.DrawPath(p, line);
                }
                break;
            case "settings": // a cog: a toothed ring round a hole
                for (int i = 0; i < 8; i++)
                {
                    double a = i * Math.PI / 4;
                    // Teeth start at 0.9u, within the stroke of the ring drawn at 0.85u, so they
                    // join it without a gap.
                    canvas.DrawLine(cx + (float)Math.Cos(a) * u * 0.9f, cy + (float)Math.Sin(a) * u * 0.9f,
                        cx + (float)Math.Cos(a) * u * 1.45f, cy + (float)Math.Sin(a) * u * 1.45f, line);
                }
                canvas.DrawCircle(cx, cy, u * 0.85f, line);
                break;
        }
    }

    public static void PaintMode(SKCanvas canvas, SKRect rect, string which)
    {
        float s = Math.Min(rect.Width, rect.Height);
        float cx = rect.MidX, cy = rect.MidY;
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(235) };
        switch (which)
        {
            case "classic": // two dice
                DicePainter.Paint(canvas, SKRect.Create(cx - s * 0.48f, cy - s * 0.35f, s * 0.5f, s * 0.5f), 5);
                // Overlaps the first die by 0.04s across, so the draw order puts the six in front.
                DicePainter.Paint(canvas, SKRect.Create(cx - s * 0.02f, cy - s * 0.1f, s * 0.5f, s * 0.5f), 6);
                break;
            case "raid": // a lightning bolt
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(cx + s * 0.08f, cy - s * 0.45f);
                    b.LineTo(cx - s * 0.25f, cy + s * 0.05f);
                    b.LineTo(cx - s * 0.02f, cy + s * 0.05f);
                    b.LineTo(cx - s * 0.1f, cy + s * 0.45f);
                    b.LineTo(cx + s * 0.25f, cy - s * 0.08f);
                    b.LineTo(cx + s * 0.02f, cy - s * 0.08f);
                    b.Close();
                    using var p = b.Detach();
                    canvas.DrawPath(p, paint);
                }
                break;
            case "terminate": // a target
                using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.07f, Color = paint.Color })
                {
                    canvas.DrawCircle(cx, cy, s * 0.4f, ring);
                    canvas.DrawCircle(cx, cy, s * 0.24f, ring);
                }
                canvas.DrawCircle(cx, cy, s * 0.09f, paint);
                break;
            case "tournament": // a cup on a stand
                using (var cup = new SKPathBuilder())
                {
                    cup.MoveTo(cx - s * 0.26f, cy - s * 0.38f);
                    cup.LineTo(cx + s * 0.26f, cy - s * 0.38f);
                    cup.CubicTo(cx + s * 0.26f, cy - s * 0.02f, cx + s * 0.12f, cy + s * 0.1f, cx + s * 0.05f, cy + s * 0.12f);
                    cup.LineTo(cx + s * 0.05f, cy + s * 0.26f);
                    cup.LineTo(cx - s * 0.05f, cy + s * 0.26f);
                    cup.LineTo(cx - s * 0.05f, cy + s * 0.12f);
                    // Mirrors the right-hand curve with its control points in reverse order;
                    // change both sides together.
                    cup.CubicTo(cx - s * 0.12f, cy + s * 0.1f, cx - s * 0.26f, cy - s * 0.02f, cx - s * 0.26f, cy - s * 0.38f);
                    cup.Close();
                    using var p = cup.Detach();
                    canvas.DrawPath(p, paint);
                }
                canvas.DrawRoundRect(SKRect.Create(cx - s * 0.2f, cy + s * 0.26f, s * 0.4f, s * 0.1f), s * 0.03f, s * 0.03f, paint);
                using (var handle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f, Color = paint.Color })
                {
                    // From 90 degrees a half turn clockwise traces the left half of the oval; the
                    // other handle starts at 270 for the right half.
                    canvas.DrawArc(SKRect.Create(cx - s * 0.42f, cy - s * 0.34f, s * 0.22f, s * 0.24f), 90, 180, false, handle);
                    canvas.DrawArc(SKRect.Create(cx + s * 0.2f, cy - s * 0.34f, s * 0.22f, s * 0.24f), 270, 180, false, handle);
                }
                using (var star = Shapes.Star(cx, cy - s * 0.17f, s * 0.1f, s * 0.045f))
                {
                    // Recolours the shared paint, so the star must come after the white parts.
                    paint.Color = new SKColor(0xF2, 0x99, 0x4A);
                    canvas.DrawPath(star, paint);
                }
                break;
            case "offline": // a pawn of each colour
                // Four steps of 0.25s fill the width exactly, and odd seats sit 0.12s lower.
                for (int seat = 0; seat < SeatPalette.SeatCount; seat++)
                    PawnPainter.Paint(canvas, SKRect.Create(cx - s * 0.5f + seat * s * 0.25f, cy - s * 0.28f + (seat % 2) * s * 0.12f, s * 0.25f, s * 0.45f), seat);
                break;
        }
    }

    /// <summary>The game's mark: a six on a tilted dice circled by the four seat colours.</summary>
    public static void PaintLogo(SKCanvas canvas, SKRect rect)
    {
        float s = Math.Min(rect.Width, rect.Height);
        float cx = rect.MidX, cy = rect.MidY;
        using var arc = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.08f, StrokeCap = SKStrokeCap.Round };
        var ring = SKRect.Create(cx - s * 0.44f, cy - s * 0.44f, s * 0.88f, s * 0.88f);
        for (int seat = 0; seat < SeatPalette.SeatCount; seat++)
        {
            arc.Color = SeatPalette.Colour(seat);
            // Each seat gets a quarter, starting from the bottom: seat 0 runs from 98 to 172
            // degrees. The 16 degrees left between arcs keep their round caps from touching.
            canvas.DrawArc(ring, 90 + seat * 90 + 8, 74, false, arc);
        }
        // Save and Restore confine the tilt to the die. Its square's corners reach about 0.37s
        // from the centre, inside the arcs' inner edge at 0.4s.
        canvas.Save();
        canvas.RotateDegrees(-12, cx, cy);
        DicePainter.Paint(canvas, SKRect.Create(cx - s * 0.26f, cy - s * 0.26f, s * 0.52f, s * 0.52f), 6);
        canvas.Restore();
    }
}

/*
 * Draws a die in two states, rolled with pips or waiting with a star. Both start with Body, which
 * paints the shared shadow, square and rim and hands back the square to centre on, plus the full
 * side length that other sizes scale from. Face numbers are 1-based while the pip table is
 * 0-based, so CheckFace guards the lookup and the index is shifted by one.
 */
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Paints a dice face 1 to 6: an ivory rounded square with dark pips.</summary>
public static class DicePainter
{
    // Pip centres on a 3 x 3 grid (0..2), per face.
    private static readonly (int X, int Y)[][] Pips =
    [
        [(1, 1)],
        [(0, 0), (2, 2)],
        [(0, 0), (1, 1), (2, 2)],
        [(0, 0), (2, 0), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (0, 1), (2, 1), (0, 2), (2, 2)],
    ];

    /// <summary>
    /// CheckFace returns its argument, so it can sit inside the index; a face of 0 or 7 throws
    /// before the table is read.
    /// </summary>
    public static int PipCount(int face) => Pips[CheckFace(face) - 1].Length;

    public static void Paint(SKCanvas canvas, SKRect rect, int face)
    {
        // Checked before Body runs, so a bad face throws with nothing drawn.
        CheckFace(face);
        var square = Body(canvas, rect, out float s);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = face == 1 ? new SKColor(0xC6, 0x28, 0x28) : new SKColor(0x26, 0x22, 0x1E);
        float step = square.Width * 0.3f;
        // Subtracting 1 centres the 0..2 grid on the square. With a side of 100 the square is 92
        // wide and the step 27.6, so pip (0, 2) lies 27.6 left of and 27.6 below the middle.
        foreach (var (x, y) in Pips[face - 1])
            canvas.DrawCircle(square.MidX + (x - 1) * step, square.MidY + (y - 1) * step, s * (face == 1 ? 0.12f : 0.085f), paint);
    }

    /// <summary>The die waiting for its roll: the same white die with a gold star where the pips go.</summary>
    public static void PaintReady(SKCanvas canvas, SKRect rect)
    {
        var square = Body(canvas, rect, out float s);
        using var star = Shapes.Star(square.MidX, square.MidY, s * 0.3f, s * 0.13f);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xF2, 0xB1, 0x1B) };
        canvas.DrawPath(star, paint);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.025f, Color = new SKColor(0xB7, 0x79, 0x0F) };
        canvas.DrawPath(star, edge);
    }

    // The ivory rounded square with its shadow and rim; returns the face's square.
    private static SKRect Body(SKCanvas canvas, SKRect rect, out float s)
    {
        s = Math.Min(rect.Width, rect.Height);
        var square = SKRect.Create(rect.MidX - s / 2, rect.MidY - s / 2, s, s);
        // Shrinks the square by 4% of the side on each edge. The shadow is shifted down by the
        // same 4%, so it ends exactly at the bottom of the full square.
        square.Inflate(-s * 0.04f, -s * 0.04f);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(0, 0, 0, 60);
        canvas.DrawRoundRect(SKRect.Create(square.Left, square.Top + s * 0.04f, square.Width, square.Height), s * 0.18f, s * 0.18f, paint);
        paint.Color = new SKColor(0xFF, 0xFD, 0xF6);
        canvas.DrawRoundRect(square, s * 0.18f, s * 0.18f, paint);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.03f, Color = new SKColor(0xC9, 0xC0, 0xB0) };
        canvas.DrawRoundRect(square, s * 0.18f, s * 0.18f, edge);
        return square;
    }

    private static int CheckFace(int face) =>
        face is >= 1 and <= 6 ? face : throw new ArgumentOutOfRangeException(nameof(face), face, "dice faces are 1 to 6");
}

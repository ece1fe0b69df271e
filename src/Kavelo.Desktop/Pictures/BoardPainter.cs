using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Paints the board: four coloured yards, the track, the home columns, the centre and stars on protected cells.</summary>
public static class BoardPainter
{
    private static readonly SKColor Paper = new(0xFB, 0xF7, 0xEE);
    private static readonly SKColor Line = new(0x4A, 0x44, 0x3C);

    public static void Paint(SKCanvas canvas, SKRect rect, BoardLayout layout)
    {
        float size = Math.Min(rect.Width, rect.Height);
        float cell = size / BoardLayout.GridSize;
        float left = rect.MidX - size / 2, top = rect.MidY - size / 2;
        SKPoint At(float col, float row) => new(left + col * cell, top + row * cell);

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Line, StrokeWidth = Math.Max(1, cell * 0.04f) };

        fill.Color = Paper;
        canvas.DrawRoundRect(new SKRect(left, top, left + size, top + size), cell * 0.3f, cell * 0.3f, fill);

        for (int right = 0; right < 2; right++)
            for (int bottom = 0; bottom < 2; bottom++)
                PaintYard(canvas, At(right * 9, bottom * 9), cell, BoardLayout.QuadrantSeat(right, bottom), fill, stroke);

        foreach (var c in layout.Cells)
        {
            var r = new SKRect(left + (c.Column - 0.5f) * cell, top + (c.Row - 0.5f) * cell, left + (c.Column + 0.5f) * cell, top + (c.Row + 0.5f) * cell);
            fill.Color = c.Kind == BoardCellKind.Track ? SKColors.White : SeatPalette.Colour(c.Seat);
            canvas.DrawRect(r, fill);
            canvas.DrawRect(r, stroke);
            if (c.Kind == BoardCellKind.HomeColumn)
                PaintMark(canvas, c.Seat, r.MidX, r.MidY, cell * 0.18f, SeatPalette.Light(c.Seat));
            if (c.IsProtected)
            {
                using var star = Shapes.Star(r.MidX, r.MidY, cell * 0.36f, cell * 0.16f);
                fill.Color = c.Kind == BoardCellKind.Start ? SKColors.White : new SKColor(0x9A, 0x92, 0x86);
                canvas.DrawPath(star, fill);
            }
        }

        PaintCentre(canvas, At(6, 6), cell, fill, stroke);
        canvas.DrawRect(new SKRect(left, top, left + size, top + size), stroke);
    }

    private static void PaintYard(SKCanvas canvas, SKPoint corner, float cell, int seat, SKPaint fill, SKPaint stroke)
    {
        var outer = SKRect.Create(corner.X, corner.Y, cell * 6, cell * 6);
        fill.Color = SeatPalette.Colour(seat);
        canvas.DrawRect(outer, fill);
        canvas.DrawRect(outer, stroke);

        var inner = SKRect.Create(corner.X + cell, corner.Y + cell, cell * 4, cell * 4);
        fill.Color = SKColors.White;
        canvas.DrawRoundRect(inner, cell * 0.5f, cell * 0.5f, fill);

        // Four resting spots, each carrying the seat's mark.
        for (int i = 0; i < 4; i++)
        {
            float cx = inner.Left + cell * (i % 2 == 0 ? 1.2f : 2.8f);
            float cy = inner.Top + cell * (i < 2 ? 1.2f : 2.8f);
            fill.Color = SeatPalette.Light(seat);
            canvas.DrawCircle(cx, cy, cell * 0.7f, fill);
            PaintMark(canvas, seat, cx, cy, cell * 0.3f, SeatPalette.Colour(seat));
        }
    }

    private static void PaintMark(SKCanvas canvas, int seat, float cx, float cy, float radius, SKColor colour)
    {
        using var path = Shapes.Mark(SeatPalette.Mark(seat), cx, cy, radius);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawPath(path, paint);
    }

    private static void PaintCentre(SKCanvas canvas, SKPoint corner, float cell, SKPaint fill, SKPaint stroke)
    {
        var c = new SKPoint(corner.X + cell * 1.5f, corner.Y + cell * 1.5f);
        var tl = corner;
        var tr = new SKPoint(corner.X + cell * 3, corner.Y);
        var bl = new SKPoint(corner.X, corner.Y + cell * 3);
        var br = new SKPoint(corner.X + cell * 3, corner.Y + cell * 3);
        // Each triangle faces the home column that runs into it.
        (SKPoint A, SKPoint B, int Seat)[] sides = [(bl, br, 0), (tl, bl, 1), (tl, tr, 2), (tr, br, 3)];
        foreach (var (a, b, seat) in sides)
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(a);
            builder.LineTo(b);
            builder.LineTo(c);
            builder.Close();
            using var path = builder.Detach();
            fill.Color = SeatPalette.Colour(seat);
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, stroke);
        }
    }
}

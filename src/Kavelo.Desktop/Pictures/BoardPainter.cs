/*
 * Draws the whole board in one call to Paint, back to front: paper, a yard for each slot, the
 * cells, the centre and last the border, so later shapes cover the edges of earlier ones. Sizes
 * derive from one cell, a fifteenth of the board's side, so the picture scales with its rectangle.
 * Paint lends one fill and one stroke paint to its helpers; each step sets the fill colour before
 * using it, while the stroke keeps its line colour until the border.
 */
using Kavelo.Client.Match;
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// Paints the board from the match's board model: four coloured yards, the track, the home columns, the centre and
/// stars on the protected cells. The Terminate board has a darker frame so the two screens read apart.
/// </summary>
public static class BoardPainter
{
    private static readonly SKColor Paper = new(0xFB, 0xF7, 0xEE);
    private static readonly SKColor Line = new(0x4A, 0x44, 0x3C);
    private static readonly SKColor TerminateFrame = new(0x3A, 0x10, 0x10);

    public static void Paint(SKCanvas canvas, SKRect rect, BoardLayout layout, bool terminate = false)
    {
        // The shorter side makes the board a centred square: a 300 by 450 rectangle gives size
        // 300, cells of 20 and a margin of 75 above and below.
        float size = Math.Min(rect.Width, rect.Height);
        float cell = size / BoardLayout.GridSize;
        float left = rect.MidX - size / 2, top = rect.MidY - size / 2;
        SKPoint At(float col, float row) => new(left + col * cell, top + row * cell);

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        // Below a cell size of 25 the scaled width would drop under 1, so it is held there to keep
        // the grid lines visible.
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Line, StrokeWidth = Math.Max(1, cell * 0.04f) };

        fill.Color = Paper;
        canvas.DrawRoundRect(new SKRect(left, top, left + size, top + size), cell * 0.3f, cell * 0.3f, fill);

        // Cells carry no seat, so both lookups, keyed by cell id, are filled from the slots before
        // any cell is drawn. A home-column cell that lies on no slot's path would make the lookup
        // below throw.
        var seatOfCell = new Dictionary<int, int>();
        var startCells = new Dictionary<int, int>();
        foreach (var slot in layout.Slots)
        {
            startCells[slot.StartCell] = slot.Index;
            foreach (var id in slot.Path)
                if (layout.Cells[id].Kind != BoardCellKind.Track)
                    seatOfCell[id] = slot.Index;
            // The yard is the corner quadrant the slot's display sits beside.
            var corner = At(slot.Corner.X < 0 ? 0 : 9, slot.Corner.Y < 0 ? 0 : 9);
            // A yard is six cells wide, so starting at 0 or 9 it ends at 6 or 15, leaving columns
            // and rows 6 to 8 for the arms.
            PaintYard(canvas, corner, cell, slot.Index, fill, stroke);
        }

        foreach (var c in layout.Cells)
        {
            if (c.Kind == BoardCellKind.Home)
                continue; // home cells lie in the centre's triangles
            var r = SKRect.Create(left + c.Column * cell, top + c.Row * cell, cell, cell);
            bool start = startCells.TryGetValue(c.Id, out var startSeat);
            // For a track cell that starts no path, the failed lookup leaves seat at 0; that is
            // harmless because the next line then picks white without reading it.
            int seat = c.Kind == BoardCellKind.HomeColumn ? seatOfCell[c.Id] : startSeat;
            fill.Color = c.Kind == BoardCellKind.HomeColumn || start ? SeatPalette.Colour(seat) : SKColors.White;
            canvas.DrawRect(r, fill);
            canvas.DrawRect(r, stroke);
            if (c.Kind == BoardCellKind.HomeColumn)
                PaintMark(canvas, seat, r.MidX, r.MidY, cell * 0.18f, SeatPalette.Light(seat));
            if (c.IsProtected)
            {
                using var star = Shapes.Star(r.MidX, r.MidY, cell * 0.36f, cell * 0.16f);
                // A start cell is already filled with its seat's colour, so its star is white; on
                // a white track cell the star has to be darker to show.
                fill.Color = start ? SKColors.White : new SKColor(0x9A, 0x92, 0x86);
                canvas.DrawPath(star, fill);
            }
        }

        PaintCentre(canvas, layout, At(6, 6), cell, fill, stroke);
        if (terminate)
        {
            // This recolours and widens the shared stroke, so it must stay after everything
            // outlined with the normal grid line.
            stroke.Color = TerminateFrame;
            stroke.StrokeWidth = cell * 0.2f;
            canvas.DrawRoundRect(new SKRect(left, top, left + size, top + size), cell * 0.3f, cell * 0.3f, stroke);
        }
        else
        {
            canvas.DrawRect(new SKRect(left, top, left + size, top + size), stroke);
        }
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
            // Bit by bit, i walks the spots left to right, then down: 0 is at (1.2, 1.2) cells, 1
            // at (2.8, 1.2), 2 at (1.2, 2.8). With radius 0.7 they keep 0.5 from the panel's edge
            // and 0.2 from each other.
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

    /// <summary>Four triangles, each in the colour of the seat whose home column runs into that side.</summary>
    private static void PaintCentre(SKCanvas canvas, BoardLayout layout, SKPoint corner, float cell, SKPaint fill, SKPaint stroke)
    {
        var c = new SKPoint(corner.X + cell * 1.5f, corner.Y + cell * 1.5f);
        var tl = corner;
        var tr = new SKPoint(corner.X + cell * 3, corner.Y);
        var bl = new SKPoint(corner.X, corner.Y + cell * 3);
        var br = new SKPoint(corner.X + cell * 3, corner.Y + cell * 3);
        foreach (var slot in layout.Slots)
        {
            // The path's last entry is home, so the one before it is the home-column cell touching
            // the centre, and its side of column and row 7 picks the triangle. A cell at column 7,
            // row 9 takes the bottom edge; column 9, row 7 fails the first three tests and takes
            // the right.
            var lane = layout.Cells[slot.Path[^2]];
            (SKPoint A, SKPoint B) side = (lane.Column, lane.Row) switch
            {
                (_, > 7) => (bl, br),
                ( < 7, _) => (tl, bl),
                (_, < 7) => (tl, tr),
                _ => (tr, br),
            };
            using var builder = new SKPathBuilder();
            builder.MoveTo(side.A);
            builder.LineTo(side.B);
            builder.LineTo(c);
            builder.Close();
            using var path = builder.Detach();
            fill.Color = SeatPalette.Colour(slot.Index);
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, stroke);
        }
    }
}

/*
 * Paints the board, dice, pawns, timer ring, avatars and tinted sprites into in-memory bitmaps and
 * judges them by sampled pixels, so no window is needed. Tests hand a drawing callback to Render,
 * which gives back a bitmap on opaque black; the raster test instead builds its source with
 * Painted, which keeps transparency. Some tests call the painters directly, others go through a
 * SpriteLibrary created inside the test, so cache counts start afresh. Sample coordinates are
 * pixels from the top left with y downwards, and they depend on the size passed to Render.
 */
using Kavelo.Client.Match;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Tests.Support;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Pictures;

public class PictureTests
{
    /// <summary>
    /// The canvas is disposed on return but the bitmap is handed over, so the caller disposes it.
    /// The callback runs synchronously, which lets a test assert inside it and have the failure
    /// surface normally.
    /// </summary>
    private static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        // Opaque black is what see-through pixels blend with, so a faint white comes out as a dark
        // grey that the tests can measure.
        canvas.Clear(SKColors.Black);
        draw(canvas);
        return bitmap;
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The limit is inclusive: with 12,
    /// a channel expected at 100 passes from 88 to 112.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual, int tolerance = 12)
    {
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance
            && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Board_shows_each_seat_in_its_yard_home_column_and_centre_triangle()
    {
        const int size = 600; // 40 px a cell
        using var bitmap = Render(size, size, c => BoardPainter.Paint(c, new SKRect(0, 0, size, size), BoardLayout.Classic));
        // Takes column before row, in cells, and cuts down to a whole pixel: At(6.5f, 2.5f) reads
        // pixel (260, 100), the middle of the cell at column 6, row 2.
        SKColor At(float col, float row) => bitmap.GetPixel((int)(col * 40), (int)(row * 40));

        AssertNear(SeatPalette.Colour(0), At(0.3f, 14.7f));   // bottom-left yard
        AssertNear(SeatPalette.Colour(1), At(0.3f, 0.3f));    // top-left yard
        AssertNear(SeatPalette.Colour(2), At(14.7f, 0.3f));
        AssertNear(SeatPalette.Colour(3), At(14.7f, 14.7f));
        AssertNear(SeatPalette.Colour(1), At(2.1f, 7.1f));    // left home column, off the mark
        AssertNear(SeatPalette.Colour(0), At(7.5f, 8.8f));    // bottom centre triangle
        AssertNear(SeatPalette.Colour(3), At(8.8f, 7.5f));
        // Sampled near a corner of the cell, at about pixel (128, 248), rather than in its middle.
        AssertNear(SKColors.White, At(3.2f, 6.2f));          // a plain track cell
        AssertNear(new SKColor(0x9A, 0x92, 0x86), At(6.5f, 2.5f)); // the star on a protected cell
    }

    [Fact]
    public void Each_slots_start_cell_is_drawn_in_its_colour_where_the_board_model_puts_it()
    {
        const int size = 600;
        using var bitmap = Render(size, size, c => BoardPainter.Paint(c, new SKRect(0, 0, size, size), BoardLayout.Classic));
        foreach (var slot in BoardLayout.Classic.Slots)
        {
            // StartCell is an index into Cells, and the cell found there gives the column and row.
            // Going through the model ties the painter to the same layout the match uses, instead
            // of to positions written into the test.
            var start = BoardLayout.Classic.Cells[slot.StartCell];
            // Off the star in the cell's corner.
            AssertNear(SeatPalette.Colour(slot.Index), bitmap.GetPixel(start.Column * 40 + 5, start.Row * 40 + 5));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Dice_face_shows_its_number_of_pips(int face)
    {
        using var bitmap = Render(120, 120, c => DicePainter.Paint(c, new SKRect(0, 0, 120, 120), face));
        // Count dark blobs along the 3 x 3 pip grid.
        int pips = 0;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // Samples lie 34 pixels either side of the centre, at 26, 60 and 94, so the
                // painter's pip spacing at this size must match.
                var p = bitmap.GetPixel(60 + (x - 1) * 34, 60 + (y - 1) * 34);
                // Either channel marks a pip: a dark one fails on red, while a red one keeps its
                // red high and is caught by its low green.
                if (p.Red < 210 || p.Green < 150)
                    pips++;
            }
        Assert.Equal(face, pips);
        Assert.Equal(face, DicePainter.PipCount(face));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_pawn_keeps_a_dark_outline_and_a_light_rim_on_its_own_colour_and_on_white(int seat)
    {
        // The own colour and its light shade are the hard grounds, since there the body alone
        // could melt into what lies beneath it.
        foreach (var ground in new[] { SeatPalette.Colour(seat), SKColors.White, SeatPalette.Light(seat) })
        {
            using var bitmap = Render(64, 64, c =>
            {
                // Replaces Render's black, so pixel (0, 46) must equal the ground exactly and the
                // walk below starts outside the pawn.
                c.Clear(ground);
                PawnPainter.Paint(c, new SKRect(0, 0, 64, 64), seat);
            });
            // Walking in from the left edge at the body's height: the ground, a dark outline, a light rim, the body.
            static float Luma(SKColor p) => 0.3f * p.Red + 0.59f * p.Green + 0.11f * p.Blue;
            // Both loops share x, so the rim is searched for from the outline inwards and their
            // order matters. The walk stops at 32, the middle of the picture. White has a luma of
            // 255 and is stepped over until a pixel of 70 or less.
            int y = 46, x = 0;
            Assert.Equal(ground, bitmap.GetPixel(0, y));
            while (x < 32 && Luma(bitmap.GetPixel(x, y)) > 70) x++;
            // The outline has to turn up within the first quarter of the width. Without this check
            // the second loop would accept a light ground as the rim.
            Assert.True(x < 16, $"seat {seat} on {ground}: no dark outline at the body's edge");
            while (x < 32 && Luma(bitmap.GetPixel(x, y)) <= 200) x++;
            Assert.True(x < 32 && Luma(bitmap.GetPixel(x, y)) > 200, $"seat {seat} on {ground}: no light rim inside the outline");
        }
    }

    [Fact]
    public void Pawns_differ_by_colour_and_by_mark()
    {
        // Mark is called with seats 0 to 3, and four distinct results mean no two seats share one.
        var marks = Enumerable.Range(0, 4).Select(SeatPalette.Mark).ToList();
        Assert.Equal(4, marks.Distinct().Count());

        // Greyscale silhouettes must differ too, so the mark carries the seat without colour.
        var greys = Enumerable.Range(0, 4).Select(seat =>
        {
            using var bitmap = Render(64, 64, c => PawnPainter.Paint(c, new SKRect(0, 0, 64, 64), seat));
            // Holds the places of near-white pixels in row order, as y * 64 + x, so (10, 2)
            // becomes 138. The scan order is the same for the four seats, so two pawns with the
            // same white shape would give equal lists.
            var whites = new List<int>();
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    if (bitmap.GetPixel(x, y) is { Red: > 240, Green: > 240, Blue: > 240 })
                        whites.Add(y * 64 + x);
            return whites;
        }).ToList();
        // Starting b at a + 1 compares the six different pairs once and keeps a pawn from being
        // compared with itself.
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.NotEqual(greys[a], greys[b]);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 0.2f)]
    [InlineData(true, 0f)]
    public void Timer_ring_fill_covers_the_arc_clockwise_from_the_top(bool fromLibrary, float fill)
    {
        using var library = new SpriteLibrary();
        using var ring = Render(100, 100, c =>
        {
            if (fromLibrary)
                library.DrawRing(c, new SKRect(0, 0, 100, 100), fill, SKColors.White);
            else
                TimerRingPainter.Paint(c, new SKRect(0, 0, 100, 100), fill, SKColors.White);
        });
        // The reference for the comparison at the end: a ring drawn through the library must match
        // one painted directly with the same fill.
        using var painted = Render(100, 100, c => TimerRingPainter.Paint(c, new SKRect(0, 0, 100, 100), fill, SKColors.White));

        var right = ring.GetPixel(95, 50);   // a quarter round from the top: inside the arc while more than a quarter is left
        var left = ring.GetPixel(5, 50);     // three quarters round: only the faint track
        // A fill of 0.5 runs from the top to the bottom and passes the right side; 0.2 covers 72
        // degrees and stops short of it, leaving the track.
        if (fill > 0.25f)
            Assert.True(right.Red > 200, $"right side {right}");
        else
            Assert.InRange((int)right.Red, 20, 120);
        Assert.InRange((int)left.Red, 20, 120);
        // The last third turns red; the track stays faint white.
        if (fill is > 0 and < 0.34f)
            Assert.True(ring.GetPixel(50, 5).Red > 200 && ring.GetPixel(50, 5).Green < 100, $"top {ring.GetPixel(50, 5)}");
        // Steps of 7 from 2 to 93 give 14 by 14 samples over the whole picture, with a tolerance
        // of 6 in place of the usual 12.
        for (int y = 2; y < 100; y += 7)
            for (int x = 2; x < 100; x += 7)
                AssertNear(painted.GetPixel(x, y), ring.GetPixel(x, y), 6);
    }

    /// <summary>
    /// Starts from transparent, unlike Render, because the raster test depends on which rows are
    /// opaque. The snapshot outlives the disposed surface, and whoever receives it must dispose it.
    /// </summary>
    private static SKImage Painted(int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        return surface.Snapshot();
    }

    /// <summary>
    /// Shape, side in pixels and whether a split is expected. At 300 pixels, "see-through top" is
    /// solid from row 40, leaving 260 rows, and "half see-through" from row 165, leaving 135.
    /// </summary>
    public static TheoryData<string, int, bool> Rasters => new()
    {
        { "opaque", 300, true },
        { "rounded", 300, true },
        { "see-through top", 300, true },
        { "half see-through", 300, false },
        { "small", 100, false },
    };

    [Theory]
    [MemberData(nameof(Rasters))]
    public void A_kept_picture_blits_the_same_pixels_whether_or_not_its_opaque_rows_are_apart(string shape, int size, bool split)
    {
        var image = Painted(size, size, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x2E, 0x9E, 0x4F) };
            switch (shape)
            {
                case "rounded": c.DrawRoundRect(new SKRect(0, 0, size, size), 14, 14, paint); break;
                case "see-through top":
                    c.DrawRect(new SKRect(0, 40, size, size), paint);
                    // The same paint is reused at alpha 120, so the strip above row 40 is partly
                    // see-through and inset from both sides.
                    paint.Color = new SKColor(0xE5, 0x39, 0x35, 120);
                    c.DrawRect(new SKRect(10, 0, size - 30, 40), paint);
                    break;
                case "half see-through": c.DrawRect(new SKRect(0, size * 0.55f, size, size), paint); break;
                default: c.DrawRect(new SKRect(0, 0, size, size), paint); break;
            }
            paint.Color = SKColors.White;
            // At size 300 the circle spans rows 160 to 260, so in "half see-through" it rises five
            // rows above the solid part.
            c.DrawCircle(size / 2f, size * 0.7f, size / 6f, paint);
        });
        using var raster = Raster.Of(image); // owns the image from here
        Assert.Equal(split, raster.IsSplit);
        using var faint = new SKPaint { Color = SKColors.White.WithAlpha(160) };
        // Null draws at full strength; the faint paint, at alpha 160, would show any row drawn
        // twice or left out where the parts meet.
        foreach (var paint in new[] { null, faint })
        {
            // The image is still usable here because the raster that owns it is disposed at the
            // end of the method. The bitmap is 40 pixels larger than the picture, so the offset
            // (13, 7) leaves a margin on all sides and a blit outside its bounds is seen too.
            using var whole = Render(size + 40, size + 40, c => c.DrawImage(image, 13, 7, SKSamplingOptions.Default, paint));
            using var blitted = Render(size + 40, size + 40, c => raster.Blit(c, 13, 7, paint));
            for (int y = 0; y < size + 40; y += 3)
                for (int x = 0; x < size + 40; x += 5)
                    Assert.True(whole.GetPixel(x, y) == blitted.GetPixel(x, y), $"{shape} at ({x},{y}): {whole.GetPixel(x, y)} against {blitted.GetPixel(x, y)}");
        }
    }

    [Fact]
    public void All_24_avatars_are_different()
    {
        // Both the range and the rejected index below come from Count: valid avatars run from 0 to
        // Count - 1, so Count itself is the first to throw.
        var features = Enumerable.Range(0, AvatarPainter.Count).Select(AvatarPainter.Features).ToList();
        Assert.Equal(AvatarPainter.Count, features.Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => AvatarPainter.Features(AvatarPainter.Count));
    }

    [Theory]
    [InlineData("board", true)]
    [InlineData("pawn:3", true)]
    [InlineData("dice:6", true)]
    [InlineData("avatar:23", true)]
    [InlineData("ring", true)]
    [InlineData("button", true)]
    [InlineData("panel", true)]
    [InlineData("dice:0", false)]
    [InlineData("dice:7", false)]
    [InlineData("pawn:4", false)]
    [InlineData("avatar:x", false)]
    [InlineData("", false)]
    public void Sprite_keys(string key, bool known)
    {
        using var library = new SpriteLibrary();
        // Draw must report an unknown key by returning false, not by throwing, and IsKnown must
        // give the same answer without drawing.
        using var bitmap = Render(64, 64, c => Assert.Equal(known, library.Draw(c, key, new SKRect(0, 0, 64, 64))));
        Assert.Equal(known, SpriteLibrary.IsKnown(key));
    }

    [Fact]
    public void Contact_sheet_of_every_picture_renders_to_a_png()
    {
        using var library = new SpriteLibrary();
        using var bitmap = Render(1200, 900, c =>
        {
            c.Clear(new SKColor(0x20, 0x3A, 0x4C));
            library.Draw(c, "board", new SKRect(10, 10, 710, 710));
            for (int i = 0; i < 4; i++)
                library.Draw(c, $"pawn:{i}", SKRect.Create(730 + i * 110, 20, 90, 90));
            // Three dice to a row: die 4 has i - 1 = 3, so it lands in column 0 of row 1, at (730,
            // 240).
            for (int i = 1; i <= 6; i++)
                library.Draw(c, $"dice:{i}", SKRect.Create(730 + (i - 1) % 3 * 110, 130 + (i - 1) / 3 * 110, 90, 90));
            library.DrawRing(c, SKRect.Create(1060, 130, 120, 120), 0.7f, SKColors.White);
            library.DrawRing(c, SKRect.Create(1060, 260, 120, 120), 0.25f, SKColors.White);
            // Modulate multiplies the button's pixels by the green, so its light and dark parts
            // survive the tint.
            using (var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0x2E, 0x9E, 0x4F), SKBlendMode.Modulate) })
                library.Draw(c, "button", SKRect.Create(730, 740, 200, 70), tint);
            library.Draw(c, "panel", SKRect.Create(960, 720, 220, 170));
            // Six avatars to a row, 75 pixels apart: avatar 23 sits in column 5 of row 3, at
            // (1105, 625).
            for (int i = 0; i < AvatarPainter.Count; i++)
                library.Draw(c, $"avatar:{i}", SKRect.Create(730 + i % 6 * 75, 400 + i / 6 * 75, 70, 70));
        });
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // Leaves the sheet on disk to be looked at; the test itself checks just that the encoded
        // picture exceeds 10,000 bytes.
        File.WriteAllBytes(TestOutput.File("pictures.png"), png.ToArray());
        Assert.True(png.Size > 10_000);
    }

    [Fact]
    public void Sprite_cache_stays_bounded_and_keeps_the_pictures_in_use()
    {
        using var library = new SpriteLibrary();
        using var bitmap = Render(400, 400, c =>
        {
            // Sizes 10 to 399 make 390 different pawns, more than the 256 entries allowed, so some
            // must be dropped along the way.
            for (int size = 10; size < 400; size++)
            {
                // Drawn again before each pawn. The board is the oldest entry, so it survives only
                // if use, and not age, decides what is dropped.
                library.Draw(c, "board", new SKRect(0, 0, 300, 300));
                library.Draw(c, "pawn:1", new SKRect(0, 0, size, size)); // a pawn growing one pixel a frame
            }
        });

        Assert.InRange(library.CachedCount, 1, 256);
        Assert.True(library.IsCached("board", 300, 300));
        Assert.True(library.IsCached("pawn:1", 399, 399));
        Assert.False(library.IsCached("pawn:1", 10, 10));
    }

    [Theory]
    [InlineData(0xFFFFFFFF, 0)]
    [InlineData(0x3CE53935, 0)]
    [InlineData(0xFF1E6FD9, 28)]
    public void A_tinted_picture_is_kept_tinted_and_looks_as_one_tinted_at_the_blit(uint argb, byte lift)
    {
        using var library = new SpriteLibrary();
        var colour = new SKColor(argb);
        // The lighting filter multiplies a channel by the tint and then adds the lift: white under
        // a red of 0x1E with lift 28 becomes 30 + 28 = 58. Opacity travels in the paint's own
        // colour, which is why the filter gets an opaque tint.
        using var filter = new SKPaint { Color = SKColors.White.WithAlpha(colour.Alpha), ColorFilter = SKColorFilter.CreateLighting(colour.WithAlpha(255), new SKColor(lift, lift, lift)) };
        using var atBlit = Render(120, 90, c => library.Draw(c, "seat", new SKRect(0, 0, 120, 90), filter));
        // Counted after the untinted picture has been drawn, so that entry is already included.
        int before = library.CachedCount;
        using var kept = Render(120, 90, c => library.Draw(c, "seat", new SKRect(0, 0, 120, 90), colour, lift));
        using var again = Render(120, 90, c => library.Draw(c, "seat", new SKRect(0, 0, 120, 90), colour, lift));
        // Two tinted draws may add one entry between them, as the second must reuse the first.
        // Opaque white without lift changes nothing, so it must share the untinted entry.
        Assert.Equal(colour == SKColors.White && lift == 0 ? before : before + 1, library.CachedCount);
        for (int y = 5; y < 90; y += 20)
            for (int x = 5; x < 120; x += 20)
            {
                SKColor a = atBlit.GetPixel(x, y), b = kept.GetPixel(x, y);
                // Two steps a channel are allowed between tinting early and tinting at the blit;
                // the repeated draw below must match exactly.
                Assert.True(Math.Abs(a.Red - b.Red) <= 2 && Math.Abs(a.Green - b.Green) <= 2 && Math.Abs(a.Blue - b.Blue) <= 2, $"({x},{y}): {a} against {b}");
                Assert.Equal(b, again.GetPixel(x, y));
            }
    }
}

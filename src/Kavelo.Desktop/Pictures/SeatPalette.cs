using Kavelo.Client.Match;
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// The seat colours of the board model's slots and, for players who cannot tell them apart, a shape mark per slot:
/// slot 0 (blue) circle, 1 (red) square, 2 (green) triangle, 3 (yellow) diamond.
/// </summary>
public static class SeatPalette
{
    public const int SeatCount = 4;

    public static SKColor Colour(int seat)
    {
        var c = BoardLayout.Classic.Slots[Wrap(seat)].Colour;
        return new SKColor(c.R, c.G, c.B, c.A);
    }

    /// <summary>The slot whose colour has this name ("blue", "red", ...); -1 for none.</summary>
    public static int SeatOf(string colourName)
    {
        foreach (var slot in BoardLayout.Classic.Slots)
            if (slot.ColourName == colourName)
                return slot.Index;
        return -1;
    }

    public static SKColor Dark(int seat) => Mix(Colour(seat), SKColors.Black, 0.35f);

    public static SKColor Light(int seat) => Mix(Colour(seat), SKColors.White, 0.6f);

    public static SeatMark Mark(int seat) => (SeatMark)Wrap(seat);

    private static int Wrap(int seat) => ((seat % SeatCount) + SeatCount) % SeatCount;

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}

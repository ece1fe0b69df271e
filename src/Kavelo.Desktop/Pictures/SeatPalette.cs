using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// The seat colours and, for players who cannot tell them apart, a shape mark per seat:
/// seat 0 red circle, 1 green square, 2 yellow triangle, 3 blue diamond.
/// </summary>
public static class SeatPalette
{
    public const int SeatCount = 4;

    private static readonly SKColor[] Main =
    [
        new(0xE5, 0x39, 0x35), // red
        new(0x2E, 0x9E, 0x4F), // green
        new(0xF6, 0xC0, 0x1C), // yellow
        new(0x1E, 0x6F, 0xD9), // blue
    ];

    public static SKColor Colour(int seat) => Main[Wrap(seat)];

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

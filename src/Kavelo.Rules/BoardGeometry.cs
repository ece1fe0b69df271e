namespace Kavelo.Rules;

/// <summary>
/// The board as cell numbers: 52 cells of shared track (0 to 51), then per board slot a 5-cell home column and a
/// home cell (52 + 6 × slot + 0 to 5), so that each path holds 57 cells. Protected: each slot's start cell and the
/// star 8 cells past it.
/// </summary>
public static class BoardGeometry
{
    public const int SlotCount = 4;
    public const int TrackLength = 52;
    public const int PathLength = 57;
    public const int StarOffset = 8;
    public const int QuarterLength = TrackLength / SlotCount;

    private static readonly int[][] Paths = Enumerable.Range(0, SlotCount).Select(BuildPath).ToArray();

    public static int CellCount => TrackLength + SlotCount * 6;

    /// <summary>The quarter of the track a slot starts on; slot 0 sits a quarter before the track's first cell.</summary>
    public static int QuarterOf(int slot) => (slot + 3) % SlotCount;

    /// <summary>The cells a pawn of this slot walks, start cell first, home cell last.</summary>
    public static IReadOnlyList<int> PathOf(int slot) => Paths[slot];

    /// <summary>The same path as an array, for the rules' inner loops.</summary>
    internal static int[] PathArray(int slot) => Paths[slot];

    public static int HomeColumnCell(int slot, int step) => TrackLength + 6 * slot + (step - 1);

    public static bool IsProtected(int cell) => cell < TrackLength && cell % QuarterLength is 0 or StarOffset;

    /// <summary>
    /// The slots the seats of a match sit in, in turn order: facing each other for two; for three the fourth slot
    /// stays empty. Every device sees this same board, only turned round.
    /// </summary>
    public static IReadOnlyList<int> SlotsFor(int seatCount) => seatCount switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        4 => [0, 1, 2, 3],
        _ => throw new ArgumentOutOfRangeException(nameof(seatCount), seatCount, "a match has 2 to 4 seats"),
    };

    private static int[] BuildPath(int slot)
    {
        var path = new int[PathLength];
        var quarter = QuarterOf(slot);
        for (var j = 0; j < TrackLength - 1; j++) path[j] = (QuarterLength * quarter + j) % TrackLength;
        for (var j = 1; j <= 6; j++) path[TrackLength - 2 + j] = HomeColumnCell(slot, j);
        return path;
    }
}

namespace Kavelo.Bench.Match;

/// <summary>Dice faces shown per kind of seat, and the sixes each person got per match.</summary>
public sealed class DiceStats
{
    public long[] BotFaces { get; } = new long[7];
    public long[] PersonFaces { get; } = new long[7];
    public List<int> PersonSixesPerMatchAgainstBots { get; } = [];

    public static string Shares(long[] faces)
    {
        var total = faces.Sum();
        if (total == 0) return "none";
        return string.Join("  ", Enumerable.Range(1, 6).Select(v => $"{v}: {100.0 * faces[v] / total:0.00}%")) + $"  ({total} rolls)";
    }
}

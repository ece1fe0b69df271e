namespace Kavelo.Client.Match;

/// <summary>One seat's dice of a match: its shown name and its values in the order rolled.</summary>
public sealed record SeatRolls(string Name, IReadOnlyList<int> Rolls)
{
    /// <summary>How often each face came up: entry 0 counts the ones, entry 5 the sixes.</summary>
    public int[] FaceCounts()
    {
        var counts = new int[6];
        foreach (var value in Rolls)
            if (value is >= 1 and <= 6) counts[value - 1]++;
        return counts;
    }
}

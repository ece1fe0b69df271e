namespace Kavelo.Server.Storage;

/// <summary>A tournament that starts every <see cref="IntervalSeconds"/> from <see cref="FirstStartAt"/>.</summary>
public sealed class Tournament
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public int NoPlayers { get; set; } = 2;
    public long BetPaise { get; set; }
    public long TwoPlayerWinningPaise { get; set; }
    public long FourPlayerWinning1Paise { get; set; }
    public long FourPlayerWinning2Paise { get; set; }
    public long FourPlayerWinning3Paise { get; set; }
    public int NoOfWinners { get; set; } = 1;
    public long FirstStartAt { get; set; }
    public int IntervalSeconds { get; set; } = 900;
    public bool Active { get; set; } = true;

    /// <summary>The prize for a rank (1-based) in paise, or null when the rank is not paid.</summary>
    public long? PrizeFor(int rank)
    {
        if (NoPlayers == 2)
            return rank == 1 ? TwoPlayerWinningPaise : null;
        if (rank < 1 || rank > Math.Min(NoOfWinners, 3))
            return null;
        return rank switch { 1 => FourPlayerWinning1Paise, 2 => FourPlayerWinning2Paise, _ => FourPlayerWinning3Paise };
    }

    public int PaidRanks => NoPlayers == 2 ? 1 : Math.Min(NoOfWinners, 3);

    /// <summary>Start of the first cycle strictly after <paramref name="nowMs"/>.</summary>
    public long NextStartAfter(long nowMs)
    {
        var interval = IntervalSeconds * 1000L;
        if (nowMs < FirstStartAt)
            return FirstStartAt;
        var passed = (nowMs - FirstStartAt) / interval + 1;
        return FirstStartAt + passed * interval;
    }
}

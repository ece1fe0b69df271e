namespace Kavelo.Server.Hosting;

/// <summary>Timing rules of tournament cycles, in seconds.</summary>
public sealed class TournamentOptions
{
    /// <summary>Registration for a cycle closes this long before its start.</summary>
    public int RegistrationClosesBefore { get; set; } = 10;

    /// <summary>Clients hand over to matchmaking this long before the start; from then on the cycle counts as started.</summary>
    public int HandOverBefore { get; set; } = 10;

    /// <summary>A refund is accepted up to this long after the start; a real match lasts far longer.</summary>
    public int RefundWindowAfterStart { get; set; } = 180;

    /// <summary>
    /// A started match with no ranking this long past its rules' clock and the room's hold time can no longer end: its
    /// room was lost, and the match is void. Covers the turns played after the clock runs out.
    /// </summary>
    public int LostMatchMargin { get; set; } = 600;

    /// <summary>How often each node looks for void matches whose fees are still kept; 0 leaves it to refund requests.</summary>
    public int LostMatchSweepEvery { get; set; } = 60;
}

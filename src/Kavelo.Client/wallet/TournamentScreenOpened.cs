using Kavelo.Client.Platform;

namespace Kavelo.Client.Wallet;

/// <summary>The tournament screen loads its list each time it opens; it sits beside the list, after it.</summary>
public sealed class TournamentScreenOpened : Component
{
    public tournamentlist list = null!;

    protected override void OnEnable() => list.tournament_get();
}

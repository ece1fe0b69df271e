using Kavelo.Client.Match;

namespace Kavelo.Client.SetupResults;

/// <summary>The results screen as the match hands over to it: the ranking and the dice, then the local player's rank and prize.</summary>
public interface IWonUI
{
    void ShowWonUI(IReadOnlyList<OfflinePlayerController> orderedWonPlayerControllers);
    void SetMyWonInfo(int myRank, string prize);
    /// <summary>The dice of the match, for the screen's dice panel.</summary>
    void ShowMatchDice(MatchDice dice);
}

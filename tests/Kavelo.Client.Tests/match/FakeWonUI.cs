/*
 * Keeps the latest value from each results call, with null meaning that the call has not come; the
 * ranking is copied, so later changes to the caller's list do not alter it.
 */
using Kavelo.Client.Match;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Match;

/// <summary>Records what the match hands to the results screen.</summary>
internal sealed class FakeWonUI : IWonUI
{
    public List<OfflinePlayerController>? Ranking;
    public (int Rank, string Prize)? MyInfo;
    public MatchDice? Dice;

    public void ShowWonUI(IReadOnlyList<OfflinePlayerController> orderedWonPlayerControllers) => Ranking = [.. orderedWonPlayerControllers];
    public void SetMyWonInfo(int myRank, string prize) => MyInfo = (myRank, prize);
    public void ShowMatchDice(MatchDice dice) => Dice = dice;
}

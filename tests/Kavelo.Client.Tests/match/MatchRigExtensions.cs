using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Match;

internal static class MatchRigExtensions
{
    /// <summary>An offline match of two people on one device (slots 0 and 2), run to its first turn: the local player's.</summary>
    public static MatchRig TwoPeopleOffline(int seed = 1)
    {
        var rig = new MatchRig(seed: seed);
        rig.Open(SelectedGameMode.Offline, MatchRig.Person(0, "Asha", "p1"), MatchRig.Person(1, "_Player5", "_Player1"));
        rig.RunToStart();
        return rig;
    }

    /// <summary>The seat holding the turn rolls this value; runs until the value is taken and any single move has started.</summary>
    public static void Roll(this MatchRig rig, int value)
    {
        var seat = rig.Gameplay.GetCurrentPlayer()!;
        rig.Host.Run(() => rig.Gameplay.OnDiceRotate(value, seat));
        rig.Host.RunFor(0.5, 0.25);
        rig.Host.Frame(0);
    }

    /// <summary>Taps a pawn and lets the move and everything after it settle for the given time.</summary>
    public static void Tap(this MatchRig rig, PawnController pawn, double settle = 3)
    {
        Assert.True(rig.Host.Run(() => pawn._selectionButton.Press()), $"{pawn.Node.Name} cannot be tapped");
        rig.Host.RunFor(settle, 0.25);
    }

    /// <summary>Lays a pawn on a cell of its path, on the board and in the rules alike.</summary>
    public static void Place(this MatchRig rig, PawnController pawn, int index) => rig.Host.Run(() =>
    {
        pawn.PlaceAt(index);
        var rules = pawn._offlinePlayerController.Rules;
        rules.Pawns[pawn.pawnIndex] = index;
        rules.Home[pawn.pawnIndex] = index == pawn.path.Length - 1;
    });

    public static int Score(this OfflinePlayerController seat) => seat.playerInfoUIController.PlayerScore;

    /// <summary>Sets a seat's score in the rules and on its display.</summary>
    public static void SetScore(this OfflinePlayerController seat, int score)
    {
        seat.Rules.Score = score;
        seat.playerInfoUIController.PlayerScore = score;
    }

    /// <summary>Where a cell of one seat's path sits on another seat's path.</summary>
    public static int IndexOn(this PawnController pawn, CellManager cell) => Array.IndexOf(pawn.path, cell);
}

using Kavelo.Client.Match;

namespace Kavelo.Client.Tests.Match;

public class RankingTests
{
    [Theory]
    // Level on score: both devices agree who is first.
    [InlineData(10, 10, 4)]
    [InlineData(0, 0, 4)]
    [InlineData(12, 30, 4)]
    [InlineData(30, 12, 4)]
    // Ravi is level on score with Asha, but has had one turn more.
    [InlineData(25, 25, 5)]
    public void Every_device_ranks_the_seats_alike_and_the_loser_never_sees_itself_first(int ashaScore, int raviScore, int raviTurns)
    {
        var room = new RoomRig(("30", "Asha"), ("7", "Ravi"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "30"), MatchRig.Person(1, "Ravi", "7"));
        room.RunToStart();
        foreach (var rig in room.Rigs)
            rig.Host.Run(() =>
            {
                foreach (var seat in rig.Gameplay.OfflinePlayerControllers)
                {
                    seat.SetScore(seat._userId == "30" ? ashaScore : raviScore);
                    seat.Rules.TurnsGiven = seat._userId == "30" ? 4 : raviTurns;
                }
                rig.Gameplay.ShowWonUI();
            });

        var rankings = room.Rigs.Select(r => string.Join(",", r.Gameplay.outcome!.Ranking.Select(s => s._userId))).ToList();
        Assert.Equal(rankings[0], rankings[1]);
        // Each device's own rank follows from the one ranking: one first, one second, and only the second reports a loss.
        Assert.Equal([0, 1], room.Rigs.Select(r => r.Gameplay.outcome!.Rank).Order());
        Assert.Single(room.Rigs, r => r.Gameplay.outcome!.Prize == "0");
        if (ashaScore != raviScore) Assert.StartsWith(ashaScore > raviScore ? "30" : "7", rankings[0]);
    }
}

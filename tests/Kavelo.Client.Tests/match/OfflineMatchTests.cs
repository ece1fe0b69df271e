/*
 * Checks offline play as a person meets it: the note on how the match ends, and a full game
 * against three bots from the menu to the results. The long test goes through the real menu
 * component instead of the rig's Open, swaps in a fake results screen once the board exists, and
 * then clicks dice and pawns until there is an outcome. After that it compares the ranking, the
 * end condition and each seat's score with the final board.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Match;

public class OfflineMatchTests
{
    [Fact]
    public void Offline_the_board_shows_no_clock_but_what_ends_the_match_and_online_it_shows_the_clock()
    {
        var offline = MatchRigExtensions.TwoPeopleOffline();
        Assert.False(offline.Host.Exists("TimerText"));
        var note = offline.Host.Find("MatchEndNote").RequireComponent<Label>().Content;
        // Two seats: the first one home ends the match, as the help's offline rule says.
        Assert.Equal("No clock offline: the first player home ends the match.", note);
        // The help for the mode must close with the same offline rule that the note is based on,
        // so the two cannot drift apart.
        Assert.EndsWith(HowToPlay.OfflineEnd.English, HowToPlay.ForMode(SelectedGameMode.Offline).English);
        Assert.Contains("with two players, when one has", HowToPlay.OfflineEnd.English);

        // The same two-seat match in a room is the counter-case: the clock is there and the note
        // is not.
        var room = new RoomRig(("1", "Asha"), ("2", "Ravi"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "1"), MatchRig.Person(1, "Ravi", "2"));
        room.RunToStart();
        Assert.True(room.Rigs[0].Host.Exists("TimerText"));
        Assert.False(room.Rigs[0].Host.Exists("MatchEndNote"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    public void A_person_plays_three_bots_through_clicks_to_the_results(int seed)
    {
        var rig = new MatchRig(seed: seed);
        var host = rig.Host;
        // A bare scene with just the selection component is enough, as the test calls its handlers
        // directly.
        host.Device.Scenes.Register("offline menu", () =>
        {
            var root = new Node("offline menu");
            root.CreateChild("OfflineSelection").AddComponent<OfflineGamePlaySelectionUI>();
            return root;
        });
        host.Device.Scenes.LoadSceneNow("offline menu");
        host.Frame();
        // The argument 2 is a choice in the menu and not a head count: it leads to four seats, the
        // person and three bots, as the ids checked below show.
        host.Run(() =>
        {
            var menu = host.Find("OfflineSelection").RequireComponent<OfflineGamePlaySelectionUI>();
            menu.SetCpuSelected(true);
            menu.SetNoOfPlayersFromVS_CPU(2);
            menu.OnClick_Play();
        });
        host.Frame();
        Assert.Equal(MatchScene.OfflinePlay, host.Device.Scenes.ActiveScene);
        host.Frame(0); // the board screen opens
        // The fake can only go in after the board has opened, because Gameplay throws until then;
        // it keeps the ranking and the person's own result for the checks at the end.
        var results = new FakeWonUI();
        host.Run(() => rig.Gameplay.wonUI = results);

        var gameplay = rig.Gameplay;
        // The person sits in slot 0 although the sorted set-up lists them last.
        var me = rig.Slot(0);
        Assert.Equal("p1", me._userId);
        Assert.Equal(["_Bot1", "_Bot2", "_Bot3", "p1"], rig.Setup.playersInfo.Select(p => p.userId)); // sorted as text, ordinal
        // The counters prove that the match advanced through the person's own clicks and did not
        // simply run by itself.
        var diceClicks = 0;
        var pawnClicks = 0;
        while (gameplay.outcome == null)
        {
            // Waits for whichever comes first: the end, the person's dice, or a pawn to choose.
            // The bots' turns pass inside this wait.
            var acted = host.RunUntil(() => gameplay.outcome != null || me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true }
                || me.pawns.Any(p => p._selectionButton.Interactable), 5000, 0.25);
            Assert.True(acted, "the match stalled at " + host.Now + ": " + string.Join("\n", rig.Log.Lines.TakeLast(25).Select(l => l.Text))
                + $"\ncurrent {gameplay.GetCurrentPlayer()?._userId} moves {gameplay.GetCurrentPlayer()?._movesInTheList} serial {gameplay.TurnSerial}");
            // The end of the match satisfies the wait as well, and no button would be there to
            // click.
            if (gameplay.outcome != null) break;
            if (me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true })
            {
                host.Click("Dice_0");
                diceClicks++;
            }
            else
            {
                // The pawn drawn last among the highlighted ones is on top of any group it stands in.
                var pawn = me.pawns.Where(p => p._selectionButton.Interactable).MaxBy(p => p.Node.SiblingIndex)!;
                host.Click(pawn.Node);
                pawnClicks++;
            }
        }

        Assert.True(diceClicks > 20, $"only {diceClicks} rolls");
        Assert.True(pawnClicks > 0);
        var outcome = gameplay.outcome;
        Assert.Equal(4, outcome.Ranking.Count);
        Assert.Equal(outcome.Ranking, results.Ranking);
        Assert.Equal((outcome.Rank, outcome.Prize), results.MyInfo);
        // Rank counts from 0, so it equals the person's index in the ranking: the winner has 0,
        // the last of four has 3.
        Assert.Equal(outcome.Ranking.ToList().IndexOf(me), outcome.Rank);
        Assert.True(outcome.Ranking.Zip(outcome.Ranking.Skip(1)).All(p => p.First.playerInfoUIController.PlayerScore >= p.Second.playerInfoUIController.PlayerScore));
        // The second seat to bring all four pawns home ends a four-seat match at once.
        Assert.Equal(2, gameplay.OfflinePlayerControllers.Count(s => s.pawns.All(p => p.IsReachedHome)));
        // For example, pawns on 10, 3 and 0 with a fourth home on cell h give 13 + h + 56. A
        // capture that took back too much or too little would break this sum.
        foreach (var seat in gameplay.OfflinePlayerControllers)
        {
            // Every point is a cell walked or a pawn home; captures took back exactly what the captured pawns had walked.
            var expected = seat.pawns.Sum(p => p.GetCurrentIndex()) + 56 * seat.pawns.Count(p => p.IsReachedHome);
            Assert.Equal(expected, seat.playerInfoUIController.PlayerScore);
        }
        Assert.Equal(MatchScene.OfflinePlay, host.Device.Scenes.ActiveScene);
    }
}

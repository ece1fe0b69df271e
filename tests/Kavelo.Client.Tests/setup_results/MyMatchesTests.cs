/*
 * Plays a whole match with the rules alone, keeps its record on the device, then opens the list
 * and watches the record on the real board. The expected ranking and scores come from a separate
 * RecordReplay of the same record, so the board is compared with the rules and not with itself.
 * The records must be in the store before the list is opened, and the replay must reach an outcome
 * before seats are compared.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;
using Kavelo.Client.Tests.Screens;
using Kavelo.Rules;

namespace Kavelo.Client.Tests.SetupResults;

/// <summary>"My matches" lists the device's kept records and plays one again on the board to its ranking.</summary>
public class MyMatchesTests
{
    /// <summary>A two-seat offline match against a bot, played to its end by the rules with the seeded dice.</summary>
    private static PlayRecord KeptMatch(string me, long startedAt)
    {
        // Fixed seed bytes and a fixed Random for the choice of piece give the same play on each
        // call, so two records made for one player differ just in startedAt.
        var seed = new MatchSeed(Enumerable.Range(0, MatchSeed.Length).Select(i => (byte)(i * 3 + 1)).ToArray());
        var state = new MatchState(MatchMode.Offline, [new SeatSetup(me, false), new SeatSetup("_Bot1", true)], MatchSession.NoClock);
        var choices = new Random(2);
        var now = 0.0;
        state.Start(state.SeatOf(me), now);
        // Each pass moves time on by 2 and takes the one step the phase allows: end the turn,
        // roll, or move a waiting roll.
        while (!state.IsOver)
        {
            now += 2;
            if (state.Phase == MatchPhase.TurnEnding) state.ChangeTurn(now);
            else if (state.Phase == MatchPhase.Rolling) state.Roll(state.Current, state.DrawRoll(state.Current, seed, 4), now);
            else
            {
                // Indexing needs at least one movable piece here; with an empty list Next(0) gives
                // 0 and the lookup would throw.
                var movable = state.Movable(state.Current, state.Seats[state.Current].Waiting);
                state.Move(state.Current, movable[choices.Next(movable.Count)], state.Seats[state.Current].Waiting, now);
            }
        }
        return PlayRecord.Of(state, seed, 4, startedAt, s => s.IsBot ? "Kabir Bot" : "Asha") with { Seed = seed.Hex, Prize = "0" };
    }

    [Fact]
    public void A_kept_offline_match_is_listed_and_watched_to_its_ranking()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        // The record must carry the id this device uses offline, so that the kept seat is the
        // local player's.
        var me = host.Run(OfflineGamePlaySelectionUI.LocalOfflineUserId);
        var older = KeptMatch(me, 1_767_000_000_000);
        var newer = KeptMatch(me, 1_767_400_000_000);
        host.Run(() =>
        {
            host.Device.Require<IMatchRecordStore>().Keep(older);
            host.Device.Require<IMatchRecordStore>().Keep(newer);
        });
        // Ranking and scores are final only at the end of the record, so the replay is stepped
        // until nothing is left.
        var expected = new RecordReplay(newer);
        while (!expected.AtEnd) expected.Next();

        host.Click("MyMatchesButton");
        host.Frame();

        var first = rig.LabelOf("MatchText_0").Content;
        Assert.Contains("Offline (on this device), 2 seats", first);
        // Ranking() lists seat indexes from first place down, so entry 0 is used to look up both
        // the winner's name in the record and the score in the state.
        Assert.Contains($"1. {newer.Seats[expected.State.Ranking()[0]].Name} {expected.State.Seats[expected.State.Ranking()[0]].Score}", first);
        Assert.True(host.Exists("MatchText_1"));
        Assert.False(host.Exists("MatchText_2"));
        // The mode is named in the row's language too.
        host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, "hindi"));
        host.Frame();
        Assert.Contains("ऑफ़लाइन (इस डिवाइस पर), 2 सीटें", rig.LabelOf("MatchText_0").Content);
        host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, "eng"));
        host.Frame();

        host.Click("MatchWatch_0");
        // The scene can be active before the replayer exists, so the wait needs both. The
        // null-conditional read covers the frames in which there is no gameplay object yet.
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay && host.Run(() => OfflineGameplay.instance?.replayer) != null, 5, 0.1));
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        host.Click("ReplaySpeed");
        host.Click("ReplaySpeed");
        Assert.True(host.RunUntil(() => gameplay.outcome != null, 8000, 0.25), "the replay stalled: " + gameplay.replayer!.Stalled);
        // Seat indexes are turned into ids before comparing, because the outcome names its players
        // by user id.
        Assert.Equal(expected.State.Ranking().Select(i => newer.Seats[i].Id), gameplay.outcome!.Ranking.Select(s => s._userId));
        // Scores are matched through the user id, so the order of the controllers on the board
        // doesn't matter.
        foreach (var seat in gameplay.OfflinePlayerControllers)
            Assert.Equal(expected.State.Seats[expected.State.SeatOf(seat._userId)].Score, seat.playerInfoUIController.PlayerScore);
    }
}

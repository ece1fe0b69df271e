/*
 * Plays a match to its end, then plays its kept record again on a new board of the same rig and
 * expects the same scores, pawn positions and ranking. PlayedMatch supplies the record and a
 * snapshot of the end, OpenReplay waits for the new board's replayer, and AssertSameEnd runs that
 * board out and compares. The snapshot has to be taken before the replay opens, because the rig's
 * Gameplay then answers the new board. The tests also cover speed, pause, single turns, the slider
 * and the progress text.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Storage;
using Kavelo.Rules;

namespace Kavelo.Client.Tests.Match;

/// <summary>A kept record played again on the board: the same rolls and moves reach the same final board and ranking.</summary>
public class MatchReplayerTests
{
    /// <summary>
    /// Answers the rig with its finished board still open, so a replay can be started on the same
    /// device.
    /// </summary>
    private static (MatchRig Rig, PlayRecord Record, Dictionary<string, (int Score, int[] Pawns)> Final, IReadOnlyList<string> Ranking) PlayedMatch(int seed, SelectedGameMode mode = SelectedGameMode.Offline)
    {
        var rig = new MatchRig(seed: seed);
        rig.Host.Run(() => rig.Device.Set<IMatchRecordStore>(new MemoryMatchRecords()));
        rig.Open(mode, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"), MatchRig.Bot(2, "_Bot2"));
        rig.RunToStart();
        MatchRecordingTests.PlayToTheEnd(rig, rig.Slot(0));
        var gameplay = rig.Gameplay;
        // Copies scores and pawn cells into plain values keyed by user id, so the later comparison
        // does not depend on the first board's objects.
        var final = gameplay.OfflinePlayerControllers.ToDictionary(s => s._userId, s => (s.Score(), s.pawns.Select(p => p.GetCurrentIndex()).ToArray()));
        return (rig, gameplay.KeptRecord!, final, gameplay.outcome!.Ranking.Select(s => s._userId).ToList());
    }

    private static void AssertSameEnd(MatchRig rig, Dictionary<string, (int Score, int[] Pawns)> final, IReadOnlyList<string> ranking)
    {
        var gameplay = rig.Gameplay;
        // The message carries the replayer's own reason for stalling beside the last log lines,
        // since a timeout alone would not tell where the replay stopped.
        Assert.True(rig.Host.RunUntil(() => gameplay.outcome != null, 4000, 0.25),
            "the replay stalled: " + gameplay.replayer!.Stalled + "\n" + string.Join("\n", rig.Log.Lines.TakeLast(20).Select(l => l.Text)));
        Assert.Null(gameplay.replayer!.Stalled);
        Assert.Equal(ranking, gameplay.outcome!.Ranking.Select(s => s._userId));
        foreach (var seat in gameplay.OfflinePlayerControllers)
        {
            Assert.Equal(final[seat._userId].Score, seat.Score());
            Assert.Equal(final[seat._userId].Pawns, seat.pawns.Select(p => p.GetCurrentIndex()));
        }
    }

    /// <summary>Opens the board for a replay and answers the board's replayer once play started.</summary>
    private static MatchReplayer OpenReplay(MatchRig rig, Action open)
    {
        // The board open beforehand is remembered because it stays the current instance until the
        // new one takes over.
        var before = rig.Host.Run(() => OfflineGameplay.instance);
        rig.Host.Run(open);
        // Both conditions matter: when the slider is used, the old board already has a replayer,
        // so without the comparison the wait would end at once and answer the old one.
        Assert.True(rig.Host.RunUntil(() => rig.Host.Run(() => OfflineGameplay.instance) is { replayer: not null } g && g != before, 5, 0.05));
        return rig.Gameplay.replayer!;
    }

    [Theory]
    [InlineData(4, SelectedGameMode.Offline)]
    [InlineData(8, SelectedGameMode.Offline)]
    [InlineData(6, SelectedGameMode.Classic)]
    public void A_kept_match_plays_again_to_the_same_board_and_ranking_at_four_times_the_speed(int seed, SelectedGameMode mode)
    {
        var (rig, record, final, ranking) = PlayedMatch(seed, mode);

        var replayer = OpenReplay(rig, () => MatchReplayer.Open(record));
        Assert.Equal("Seed " + record.Hash[..8], rig.Host.Find("SeedText").RequireComponent<Label>().Content);
        // Each click goes one place further in Speeds, and the second reaches the entry for four
        // times the speed.
        rig.Host.Click("ReplaySpeed");
        rig.Host.Click("ReplaySpeed");
        Assert.Equal(4, MatchReplayer.Speeds[replayer.SpeedIndex]);

        AssertSameEnd(rig, final, ranking);
        Assert.True(rig.Host.Exists("ResultsContent"));
        Assert.False(rig.Host.Exists("ResultsLoader"));
    }

    [Fact]
    public void Pause_stops_the_replay_the_next_turn_plays_one_turn_and_the_slider_starts_the_board_at_a_later_turn()
    {
        var (rig, record, final, ranking) = PlayedMatch(4);
        var replayer = OpenReplay(rig, () => MatchReplayer.Open(record));
        rig.Host.RunFor(3, 0.25);
        rig.Host.Click("ReplayPlay");
        Assert.False(replayer.Playing);
        var paused = replayer.Done;
        // Twenty seconds is ample time for a running replay to take steps, so an unchanged Done
        // shows that the pause holds.
        rig.Host.RunFor(20, 0.25);
        Assert.Equal(paused, replayer.Done);
        // Where the replay stands, in either language.
        var turns = replayer.Steps.Count(s => s.Kind == PlayStepKind.TurnChange) + 1;
        // Turns count from 1, so the turn is one more than the turn changes already played: none
        // gives turn 1, three give turn 4.
        var turn = replayer.Steps.Take(paused).Count(s => s.Kind == PlayStepKind.TurnChange) + 1;
        var progress = rig.Host.Find("ReplayProgress").RequireComponent<Label>();
        Assert.StartsWith($"Turn {turn} of {turns}", progress.Content);
        // The label found above is kept while the language changes under it; one frame is enough
        // for the text to follow.
        var preferences = new MemoryPreferences();
        preferences.SetString(PreferenceKeys.lang, "hindi");
        rig.Host.Run(() => rig.Host.Device.Set<IPreferences>(preferences));
        rig.Host.Frame();
        Assert.StartsWith($"बारी {turn} / {turns}", progress.Content);
        preferences.SetString(PreferenceKeys.lang, "eng");

        rig.Host.Click("ReplayNextTurn");
        Assert.True(rig.Host.RunUntil(() => !replayer.Playing, 120, 0.25));
        // Done is the number of steps played, so the last one played is at Done - 1; the single
        // turn stops just after a turn change.
        Assert.Equal(PlayStepKind.TurnChange, replayer.Steps[replayer.Done - 1].Kind);

        rig.Host.Click("ReplaySpeed");
        // Seeking opens another board with its own replayer, which takes over the speed chosen on
        // the old one.
        var later = OpenReplay(rig, () => replayer.SeekTo(0.5));
        Assert.Equal(1, later.SpeedIndex);
        Assert.NotSame(replayer, later);
        // The start snaps to a turn change, so half-way is only approximate: with 400 steps,
        // anything from 100 to 201 passes.
        Assert.InRange(later.Done, replayer.Steps.Count / 4, replayer.Steps.Count / 2 + 1);
        Assert.Equal(PlayStepKind.TurnChange, later.Steps[later.Done - 1].Kind);
        // The skipped steps are not played on screen, so the board's scores must already agree
        // with the rules' state at the new start.
        foreach (var seat in rig.Gameplay.OfflinePlayerControllers)
            Assert.Equal(later.State.Seats[later.State.SeatOf(seat._userId)].Score, seat.Score());
        AssertSameEnd(rig, final, ranking);
        // The dice panel holds the whole match's rolls, not only those played since the slider's turn.
        var dice = ((Kavelo.Client.SetupResults.WonUIController)rig.Gameplay.wonUI!).dice!;
        // Adds up the rolls listed under each seat and compares them with the roll steps of the
        // full record.
        Assert.Equal(PlaySteps.Read(record.Steps).Count(s => s.Kind == PlayStepKind.Roll), rig.Host.Run(() => dice.Shown!.Sum(s => s.Rolls.Count)));
        Assert.Same(record, dice.Record);
    }
}

/*
 * Plays whole matches on one device through host clicks and checks the dice record each one leaves
 * behind. A rig opens the board with an in-memory record store already registered, PlayToTheEnd
 * acts for the person's seat while the bots move by themselves, and the finished record is then
 * read from the store or from KeptRecord. One test puts that record through RecordCheck and
 * RecordReplay and compares the end with the board; the other shows kept and altered copies on the
 * results screen's dice panel. The replay tests use PlayToTheEnd too.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Storage;
using Kavelo.Rules;

namespace Kavelo.Client.Tests.Match;

/// <summary>An offline match keeps its own record: every roll drawn from its seed, and the record plays again to the board's end.</summary>
public class MatchRecordingTests
{
    /// <summary>
    /// Classic is opened here without a room, so it also runs against local bots and has to keep a
    /// record as Offline does.
    /// </summary>
    [Theory]
    [InlineData(SelectedGameMode.Offline, 3)]
    [InlineData(SelectedGameMode.Offline, 11)]
    [InlineData(SelectedGameMode.Classic, 5)]
    public void An_offline_match_against_bots_keeps_a_record_that_checks_and_plays_again_to_the_same_board(SelectedGameMode mode, int seed)
    {
        var rig = new MatchRig(seed: seed);
        var store = new MemoryMatchRecords();
        rig.Host.Run(() => rig.Device.Set<IMatchRecordStore>(store));
        rig.Open(mode, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"), MatchRig.Bot(2, "_Bot2"), MatchRig.Bot(3, "_Bot3"));
        var results = new FakeWonUI();
        rig.Host.Run(() => rig.Gameplay.wonUI = results);
        rig.RunToStart();
        var gameplay = rig.Gameplay;
        // The hash is 64 lower-case hex digits, and the seed label shows only the first eight.
        Assert.Matches("^[0-9a-f]{64}$", gameplay.Session.Hash!);
        Assert.Equal("Seed " + gameplay.Session.Hash![..8], rig.Host.Find("SeedText").RequireComponent<Label>().Content);
        rig.Host.Click("SeedQuestion");
        Assert.True(rig.Host.Exists("SeedHelpText"));
        rig.Host.Click("SeedHelpClose");
        Assert.False(rig.Host.Exists("SeedHelpText"));

        PlayToTheEnd(rig, rig.Slot(0));

        Assert.True(gameplay.Session.Broken is null, gameplay.Session.Broken + "\n" + string.Join("\n", rig.Log.Lines.TakeLast(30).Select(l => l.Text)));
        var record = Assert.Single(store.List());
        Assert.Same(gameplay.KeptRecord, record);
        Assert.Same(record, results.Dice!.Record);
        // Going through JSON first means the check sees what survives writing and reading, not the
        // object the match still holds.
        var verdict = RecordCheck.Run(PlayRecord.FromJson(record.ToJson()));
        Assert.True(verdict.Valid, verdict.Text);
        // Seats are listed in ordinal order of their ids, where '_' (95) sorts before 'p' (112),
        // so the person who was opened first comes last.
        Assert.Equal(["_Bot1", "_Bot2", "_Bot3", "p1"], record.Seats.Select(s => s.Id));
        Assert.Equal(gameplay.Session.Hash, record.Hash);

        // This replay works from the record alone, without a board, and every step has to be
        // accepted on the way to the end.
        var replay = new RecordReplay(record);
        while (!replay.AtEnd) Assert.True(replay.Next().Accepted);
        foreach (var seat in gameplay.OfflinePlayerControllers)
        {
            // Record order differs from board order, so seats are matched by user id and not by
            // position.
            var replayed = replay.State.Seats[replay.State.SeatOf(seat._userId)];
            Assert.Equal(seat.Score(), replayed.Score);
            Assert.Equal(seat.pawns.Select(p => p.GetCurrentIndex()), replayed.Pawns);
        }
    }

    [Theory]
    [InlineData("as kept", true, "Every roll checks out. Valid: the seed matches its hash")]
    [InlineData("a roll changed", false, "The dice do not check out. Roll 3 (seat ")]
    [InlineData("another seed", false, "The dice do not check out. The revealed seed does not match the hash")]
    public void The_dice_panel_checks_the_record_and_saves_it(string tamper, bool valid, string verdictStart)
    {
        var rig = new MatchRig(seed: 3);
        var store = new MemoryMatchRecords();
        rig.Host.Run(() => rig.Device.Set<IMatchRecordStore>(store));
        rig.Open(SelectedGameMode.Offline, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"));
        rig.RunToStart();
        PlayToTheEnd(rig, rig.Slot(0));
        var host = rig.Host;
        var kept = rig.Gameplay.KeptRecord!;
        var steps = PlaySteps.Read(kept.Steps).ToList();
        var third = steps.Select((step, i) => (step, i)).Where(x => x.step.Kind == PlayStepKind.Roll).ElementAt(2);
        // Moves the third roll to another face within 1 to 6: 3 becomes 3 % 6 + 1 = 4, and 6
        // becomes 0 + 1 = 1. The value has to differ from the drawn one, or the check would find
        // nothing to report.
        steps[third.i] = third.step with { Value = third.step.Value % 6 + 1 };
        var shown = tamper switch
        {
            "a roll changed" => kept with { Steps = PlaySteps.Write(steps) },
            "another seed" => kept with { Seed = new string('0', 64) },
            _ => kept,
        };
        host.Run(() => rig.Gameplay.wonUI!.ShowMatchDice(rig.Gameplay.DiceOfTheMatch() with { Record = shown }));
        host.Click("DiceButton");
        string Verdict() => host.Find("DiceVerdict").RequireComponent<Label>().Content;
        // None of the three cases changes the hash, so the prompt before the check reads the same
        // for all of them.
        Assert.StartsWith($"Seed {MatchSeed.Fingerprint(kept.Hash)}: press Check", Verdict());

        host.Click("DiceCheck");
        Assert.StartsWith(verdictStart, Verdict());
        var view = ((Kavelo.Client.SetupResults.WonUIController)rig.Gameplay.wonUI!).dice!;
        Assert.Equal(valid, view.Checked!.Valid);

        // Saving takes the record on show, even one that has just failed its check.
        host.Click("DiceSave");
        var (path, saved) = Assert.Single(store.Saved);
        Assert.Equal("Saved to " + path, Verdict());
        Assert.Same(shown, saved);
    }

    /// <summary>The person rolls and picks the top highlighted pawn whenever asked, until the results show.</summary>
    internal static void PlayToTheEnd(MatchRig rig, OfflinePlayerController me)
    {
        var host = rig.Host;
        var gameplay = rig.Gameplay;
        while (gameplay.outcome == null)
        {
            // Up to 5000 s may pass on the host's clock while the bots play; running out means
            // that neither the person's next choice nor the end of the match came.
            var acted = host.RunUntil(() => gameplay.outcome != null || me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true }
                || me.pawns.Any(p => p._selectionButton.Interactable), 5000, 0.25);
            Assert.True(acted, "the match stalled: " + string.Join("\n", rig.Log.Lines.TakeLast(20).Select(l => l.Text)));
            // The wait also succeeds when the match ends, and then there is nothing left to click.
            if (gameplay.outcome != null) break;
            if (me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true }) host.Click("Dice_0");
            else host.Click(me.pawns.Where(p => p._selectionButton.Interactable).MaxBy(p => p.Node.SiblingIndex)!.Node);
        }
    }
}

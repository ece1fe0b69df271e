/*
 * Checks a match from seating to result: turn order, board slots, the countdown, the end of the
 * clock, ranking and the ways a match ends. Offline tests drive one MatchRig, and room tests drive
 * a RoomRig with a device for each person. To reach late states quickly, tests write pawn
 * positions, scores, turn counts or the start time directly and then let the normal turn code go
 * on. Some values are held twice, in gameplay.State and in the gameplay or seat object, and a test
 * that moves StartTime changes both so that they agree.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Tests.Match;

public class MatchFlowTests
{
    /// <summary>
    /// As text "30" comes before "7", though as a number it is larger. The order is the same in
    /// both cases while the master changes, which shows that the first mover follows the master
    /// client and not the sorting.
    /// </summary>
    [Theory]
    [InlineData("30", "7")]
    [InlineData("7", "30")]
    public void User_ids_are_ordered_as_text_and_the_master_clients_player_moves_first(string masterId, string otherId)
    {
        var room = new RoomRig((masterId, "Master"), (otherId, "Other"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Master", masterId), MatchRig.Person(1, "Other", otherId));
        room.RunToStart();
        foreach (var rig in room.Rigs) rig.Host.Frame(0); // labels are worded on the next frame

        foreach (var rig in room.Rigs)
        {
            Assert.Equal(["30", "7"], rig.Gameplay.orderedOfflinePlayerControllers.Select(s => s._userId));
            Assert.Equal(masterId, rig.Gameplay.GetCurrentPlayer()!._userId);
            var labels = rig.Gameplay.OfflinePlayerControllers.ToDictionary(s => s._userId, s => s.playerInfoUIController.turnInfo!.Content);
            Assert.Equal("First Mover", labels[masterId]);
            Assert.Equal("Second Mover", labels[otherId]);
            // Both devices read the same start time: the master client's, through the room property.
            Assert.Equal(room.Rigs[0].Gameplay.StartTime, rig.Gameplay.StartTime);
        }
        // The shared order does not decide the view: each device has its own player in slot 0.
        Assert.Equal(masterId, room.Rigs[0].Slot(0)._userId);
        Assert.Equal(otherId, room.Rigs[1].Slot(0)._userId);
    }

    /// <summary>
    /// The clock does not grow with the number of seats: three seats get the longest, 900, and four
    /// get 600.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 2 }, 480)]
    [InlineData(3, new[] { 0, 2, 3 }, 900)] // p1 sorts after _Bot1 and _Bot2: the empty slot follows _Bot2
    [InlineData(4, new[] { 0, 1, 2, 3 }, 600)]
    public void Seats_use_the_board_slots_and_clock_of_their_count(int count, int[] slots, double clock)
    {
        var rig = new MatchRig();
        var seats = Enumerable.Range(0, count).Select(i => i == 0 ? MatchRig.Person(0, "Asha", "p1") : MatchRig.Bot(i, $"_Bot{i}")).ToArray();
        rig.Open(SelectedGameMode.Offline, seats);

        Assert.Equal(slots, rig.Gameplay.OfflinePlayerControllers.Select(s => s.slot!.Index));
        Assert.Equal(clock, rig.Gameplay.timer);
        // Goes through all four places, so a slot without a seat must have no display. With two
        // seats those are slots 1 and 3.
        for (var slot = 0; slot < 4; slot++)
            Assert.Equal(slots.Contains(slot), rig.Host.Exists($"Display_{slot}"));
        Assert.Equal("p1", rig.Slot(0)._userId);
    }

    [Fact]
    public void The_countdown_shows_8_to_0_and_play_starts_9_s_after_opening()
    {
        var rig = new MatchRig();
        rig.Open(SelectedGameMode.Offline, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"));
        var opened = rig.Host.Now;
        var shown = new List<(string Text, double At)>();
        var countdown = rig.Gameplay.countdownText!;
        var last = countdown.Content;
        // The condition also records: it notes each change of the text with its time and stops
        // once a seat holds the turn. The text present at opening is put in last beforehand, so it
        // is not counted as a change.
        rig.Host.RunUntil(() =>
        {
            if (countdown.Content != last) shown.Add((last = countdown.Content, rig.Host.Now - opened));
            return rig.Gameplay.GetCurrentPlayer() != null;
        }, 20, 0.25);
        Assert.Equal(["8", "7", "6", "5", "4", "3", "2", "1", "0"], shown.Select(s => s.Text));
        // Nine texts, 8 down to 0, fill the nine seconds. Steps of 0.25 add up without rounding
        // error, which allows a comparison to six decimals.
        Assert.Equal(9, rig.Host.Now - opened, 6);
        Assert.False(rig.Gameplay.waitingForPlayersPanel!.ActiveSelf);
        Assert.Same(rig.Slot(0), rig.Gameplay.GetCurrentPlayer());
    }

    [Fact]
    public void After_the_clock_runs_out_seats_behind_get_their_turn_and_the_match_ends_when_all_are_level()
    {
        // The device's own end-of-time rule: where a service referees, its end is followed instead.
        var room = new RoomRig(false, ("p1", "Asha"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"), MatchRig.Bot(2, "_Bot2"), MatchRig.Bot(3, "_Bot3"));
        room.RunToStart();
        var rig = room.Rigs[0];
        var gameplay = rig.Gameplay;
        var ordered = gameplay.orderedOfflinePlayerControllers;
        // Two seats are one turn behind. Each turn given raises a count by one: 12, 12, 11, 11
        // becomes 12, 12, 12, 11 and then 12 for all, where the match may end.
        int[] turns = [12, 12, 11, 11];
        var state = gameplay.State;
        for (var i = 0; i < 4; i++) state.Seats[i].TurnsGiven = turns[i];
        // The turn of the seat in second place ends.
        void TurnEnds() => rig.Host.Run(() => state.Phase = MatchPhase.TurnEnding);
        // Four seats have a clock of 600 s, so moving the start back by 601 puts the match past
        // its end. The turn is set to index 1, the last seat that is not behind, so the next two
        // turns go to the seats that are.
        rig.Host.Run(() =>
        {
            gameplay.StartTime -= 601; // the clock has run out
            state.StartTime -= 601;
            gameplay.CurrentPlayerTurnIndex = 1;
            state.Current = 1;
            gameplay.ShowFinalMoves();
        });
        // No move is played here, so the phase a finished turn would leave is set by hand before
        // each call to OnTurnCompleted.
        TurnEnds();

        Assert.True(gameplay.finalpanel!.ActiveSelf);
        // The panel must name just the seats still owed a turn, in the order of
        // OfflinePlayerControllers.
        var behind = gameplay.OfflinePlayerControllers.Where(s => s.turnIndex == 11).Select(s => s.myPlayer);
        Assert.Equal(behind, gameplay.container!.Children.Select(c => c.GetComponent<Label>()!.Content));
        rig.Host.Run(() => gameplay.OnTurnCompleted(gameplay.TurnSerial)); // to the first seat with 11
        Assert.Same(ordered[2], gameplay.GetCurrentPlayer());
        Assert.Null(gameplay.outcome);
        TurnEnds();
        rig.Host.Run(() => gameplay.OnTurnCompleted(gameplay.TurnSerial)); // to the second
        Assert.Same(ordered[3], gameplay.GetCurrentPlayer());
        Assert.Null(gameplay.outcome);
        TurnEnds();
        rig.Host.Run(() => gameplay.OnTurnCompleted(gameplay.TurnSerial)); // all level on 12: the match ends

        Assert.NotNull(gameplay.outcome);
        Assert.All(ordered, s => Assert.False(s.canPlayTheGame));
        Assert.False(gameplay.ClockRunning);
        Assert.Equal("00:00", gameplay.timerText!.Content);
        // The final panel has to close by itself, within 3.1 s of the end.
        rig.Host.RunFor(3.1, 0.25);
        Assert.False(gameplay.finalpanel.ActiveSelf);
    }

    [Fact]
    public void An_offline_match_is_not_ended_by_the_clock()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var gameplay = rig.Gameplay;
        // Sets up what would end a match with a clock: a start 10000 s back, far past the 480 s of
        // two seats, and level turns. Offline the turn has to pass on instead.
        rig.Host.Run(() =>
        {
            gameplay.StartTime -= 10000;
            gameplay.State.StartTime -= 10000;
            // Level on turns, the first seat's turn ended.
            gameplay.State.Seats[0].TurnsGiven = gameplay.State.Seats[1].TurnsGiven;
            gameplay.State.Phase = MatchPhase.TurnEnding;
            gameplay.OnTurnCompleted(gameplay.TurnSerial);
        });
        Assert.Null(gameplay.outcome);
        Assert.Same(gameplay.orderedOfflinePlayerControllers[0], gameplay.GetCurrentPlayer());
    }

    /// <summary>
    /// The first score is the local seat's, and ranks count from 0. With 50, 50, 10 the local seat
    /// ties with a bot and comes second, so it gets rank 1 and "Coin 20". With 0, 0, 0 both bots
    /// sort ahead of it, so it is last and gets "0", not "Coin 10".
    /// </summary>
    [Theory]
    // Level seats rank in user-id order ("_Bot1" before "p1"), the same on every device.
    [InlineData(new[] { 50, 50, 10 }, new[] { "Coin 30", "Coin 20", "Coin 10" }, 1, "Coin 20")]
    [InlineData(new[] { 50, 10, 50 }, new[] { "Coin 30", "Coin 20", "Coin 10" }, 1, "Coin 20")]
    [InlineData(new[] { 50, 10, 10 }, new[] { "Coin 30", "Coin 20", "Coin 10" }, 0, "Coin 30")]
    [InlineData(new[] { 40, 50, 10 }, new[] { "Coin 30", "Coin 20", "Coin 10" }, 1, "Coin 20")]
    [InlineData(new[] { 5, 50, 10 }, new[] { "Coin 30", "Coin 20", "Coin 10" }, 2, "0")]
    [InlineData(new[] { 0, 0, 0 }, new[] { "Coin 30", "Coin 20", "Coin 10" }, 2, "0")]
    public void Seats_are_ranked_by_score_with_equals_in_user_id_order_and_last_place_gets_0(int[] scores, string[] prizes, int rank, string prize)
    {
        var rig = new MatchRig();
        rig.Open(SelectedGameMode.Offline, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"), MatchRig.Bot(2, "_Bot2"));
        var results = new FakeWonUI();
        for (var i = 0; i < 3; i++) rig.Slot(i).SetScore(scores[i]);
        // The fake result screen keeps what it is given, so the rank, the prize and the ranking
        // can be read back. It has to be in place before ShowWonUI.
        rig.Host.Run(() =>
        {
            rig.Gameplay.wonUI = results;
            rig.Gameplay.priceText = [.. prizes, ""];
            rig.Gameplay.ShowWonUI();
        });

        Assert.Equal((rank, prize), results.MyInfo);
        Assert.Equal(scores.OrderByDescending(s => s), results.Ranking!.Select(s => s.Score()));
        Assert.True(rig.Gameplay.gameover);
    }

    [Fact]
    public void The_second_four_pawn_winner_of_four_seats_ends_the_match_as_soon_as_its_move_settles()
    {
        var rig = new MatchRig();
        rig.Open(SelectedGameMode.Offline, MatchRig.Person(0, "Asha", "p1"), MatchRig.Person(1, "_Player1", "_Player1"), MatchRig.Person(2, "_Player2", "_Player2"), MatchRig.Person(3, "_Player3", "_Player3"));
        rig.RunToStart();
        var me = rig.Slot(0);
        // Enters an earlier winner directly in the rules state. This makes the local seat's finish
        // the second one, which ends a match of four seats.
        rig.Host.Run(() =>
        {
            // Someone else won before.
            var other = rig.Slot(2).Rules;
            rig.Gameplay.State.Winners.Add(other.Index);
            other.CanPlay = false;
        });
        // Three pawns are already at 56 and the last is at 55, so a roll of 1 completes the set,
        // and as the only movable pawn it needs no click.
        foreach (var p in me.pawns.Skip(1)) rig.Place(p, 56);
        rig.Place(me.pawns[0], 55);
        rig.Roll(1);
        var moved = rig.Host.Now;
        // Polls in steps of 0.01 s, fine enough to tell an end right after the one-cell move from
        // one that waits for a turn change.
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.outcome != null, 2, 0.01));
        Assert.InRange(rig.Host.Now - moved, 0.229, 0.3); // one cell, then at once: no turn change, no timer
        // The ranking does not follow the order of finishing: the second to finish stands first.
        Assert.Same(me, rig.Gameplay.outcome!.Ranking[0]);
    }

    [Fact]
    public void In_terminate_the_match_ends_after_the_move_that_leaves_one_seat_in_play()
    {
        var room = new RoomRig(("p1", "Asha"));
        room.Open(SelectedGameMode.Terminate, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"), MatchRig.Bot(2, "_Bot2"));
        room.RunToStart();
        var rig = room.Rigs[0];
        Assert.Equal(MatchScene.TerminateMode, rig.Device.Scenes.ActiveScene);
        var me = rig.Slot(0);
        // The bots are put out in the controllers and in the rules alike, so both sides see one
        // seat left. The end is then expected after the next move.
        rig.Host.Run(() =>
        {
            foreach (var seat in rig.Gameplay.OfflinePlayerControllers.Skip(1)) seat.canPlayTheGame = seat.Rules.CanPlay = false;
        });
        rig.Roll(3);
        // All four pawns can use the 3, so one has to be chosen by hand. From the start it reaches
        // 3, which is the whole score.
        rig.Host.Run(() => me.pawns[0]._selectionButton.Press());
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.outcome != null, 2, 0.01));
        Assert.Equal(3, me.Score());
    }

    [Fact]
    public void A_player_leaving_passes_the_turn_on_and_the_last_one_in_play_ends_the_match()
    {
        var room = new RoomRig(("p1", "Asha"), ("p2", "Ravi"), ("p3", "Mira"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "p1"), MatchRig.Person(1, "Ravi", "p2"), MatchRig.Person(2, "Mira", "p3"));
        room.RunToStart();
        Assert.All(room.Rigs, r => Assert.Equal("p1", r.Gameplay.GetCurrentPlayer()!._userId));

        // Mira leaves while Asha holds the turn, and yet the turn passes to Ravi on both remaining
        // devices.
        room.Room(2).LeaveRoom(becomeInactive: true);
        Assert.True(room.Run(() => room.Rigs.Take(2).All(r => r.Gameplay.GetCurrentPlayer()!._userId == "p2"), 3));
        foreach (var rig in room.Rigs.Take(2))
        {
            // A seat that left stays in the list but is out of play, and its score is 0.
            var gone = rig.Gameplay.OfflinePlayerControllers.Single(s => s._userId == "p3");
            Assert.False(gone.canPlayTheGame);
            Assert.Equal(0, gone.Score());
        }
        // Now the holder of the turn leaves. Only Asha remains in play, so the match ends with her
        // in first place, rank 0.
        room.Room(1).LeaveRoom(becomeInactive: true);
        Assert.True(room.Run(() => room.Rigs[0].Gameplay.outcome != null, 3));
        Assert.Equal("p1", room.Rigs[0].Gameplay.outcome!.Ranking[0]._userId);
        Assert.Equal(0, room.Rigs[0].Gameplay.outcome!.Rank);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(2)]
    public void Every_device_of_a_room_sees_the_same_board_turned_round(int count)
    {
        var players = Enumerable.Range(0, count).Select(i => ($"p{i}", $"Name{i}")).ToArray();
        var room = new RoomRig(players);
        room.Open(SelectedGameMode.Classic, players.Select((p, i) => MatchRig.Person(i, p.Item2, p.Item1)).ToArray());
        // How far apart two seats start along the shared track, as each device has them.
        var gaps = room.Rigs.Select(r => r.Gameplay.OfflinePlayerControllers.SelectMany(a => r.Gameplay.OfflinePlayerControllers,
            (a, b) => ($"{a._userId}>{b._userId}", ((b.slot!.StartCell - a.slot!.StartCell) % 52 + 52) % 52)).ToDictionary(x => x.Item1, x => x.Item2)).ToList();
        // Boards are turned differently, so slots cannot be compared directly, but the distances
        // between starts can. The % operator keeps the sign of its left side, so 52 is added and
        // the remainder taken again: -13 becomes 39. Keys name the seats by user id, so the order
        // of the seats on a device does not matter.
        Assert.All(gaps, g => Assert.Equal(gaps[0], g));
        Assert.All(room.Rigs, r => Assert.Equal(r.Host.Run(() => Kavelo.Client.Account.GameManager.Instance.MyPlayFabId), r.Slot(0)._userId));
    }
}

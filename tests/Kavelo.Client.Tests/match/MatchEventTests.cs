/*
 * Checks how boards react to room events, departures, timers and messages. The room tests start
 * from RoomRig, whose devices share a clock and exchange events; the offline ones use a single
 * rig. A call such as room.Run(() => false, 1) has a condition that cannot come true, so it only
 * lets time pass, and the assertions after it show that something did not happen or did not go
 * away. In _movesInTheList, -1 means no value, 0 a dice still spinning, and a positive number a
 * value ready to use.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Match.Events;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.Tests.Screens;

namespace Kavelo.Client.Tests.Match;

public class MatchEventTests
{
    /// <summary>
    /// Asha is in rig 0 as the master client and has the first turn; Ravi is in rig 1. Ids sort as
    /// text, "30" before "7", so Asha's seat has index 0 in events and Ravi's has index 1.
    /// </summary>
    private static RoomRig TwoInARoom()
    {
        var room = new RoomRig(("30", "Asha"), ("7", "Ravi"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "30"), MatchRig.Person(1, "Ravi", "7"));
        room.RunToStart();
        return room;
    }

    [Fact]
    public void A_roll_from_a_device_that_does_not_control_the_seat_is_refused_everywhere()
    {
        var room = TwoInARoom();
        var asha = room.Rigs[0];
        // Ravi's device claims a roll for Asha's seat, which holds the turn.
        room.Room(1).RaiseEvent((byte)GameplayValues.DiceRotate, new Dictionary<string, object> { [EventKeys.DiceValue] = 6, [EventKeys.PlayerIndex] = 0 });
        // Gives the forged roll a second to arrive. Had it been accepted, the seat would have left
        // -1 and the log would hold the line with the value.
        room.Run(() => false, 1);
        Assert.Equal(-1, asha.Slot(0)._movesInTheList);
        Assert.False(asha.Log.Contains("Receiving Dice Click Callback and the Value   6"));
    }

    [Fact]
    public void A_single_movable_pawn_moves_on_every_device_without_an_event_and_a_late_click_is_ignored()
    {
        var room = TwoInARoom();
        // Pawns at 56 cannot move on, which leaves pawns[0] as the sole choice. The position is
        // set on both boards, because each device works out the move from its own copy.
        foreach (var rig in room.Rigs)
        {
            var seat = rig.Gameplay.OfflinePlayerControllers.Single(s => s._userId == "30");
            foreach (var p in seat.pawns.Skip(1)) rig.Place(p, 56);
        }
        var moves = room.Rigs.Select(_ => 0).ToArray();
        for (var i = 0; i < 2; i++)
        {
            // A for loop shares one i between its lambdas. Without this copy i would be 2 by the
            // time a pawn moves, and the callback would index past the array.
            var k = i;
            room.Rigs[i].Gameplay.OfflinePlayerControllers.Single(s => s._userId == "30").pawns[0].onPawnClickCallback.AddListener(_ => moves[k]++);
        }
        room.Rigs[0].Host.Click("Dice_0");
        // No pawn is clicked here: each board has to move the pawn from the roll alone.
        Assert.True(room.Run(() => moves.All(m => m == 1), 2, 0.05));
        // Sends a click for the pawn that has already moved. Each count must still be 1 three
        // seconds later, and the scores must agree, so neither board applied the move twice.
        room.Room(0).RaiseEvent((byte)GameplayValues.PawnClick, new Dictionary<string, object> { [EventKeys.PlayerIndex] = 0, [EventKeys.ClickedPawn] = 0, [EventKeys.MoveValue] = 1 });
        room.Run(() => false, 3);
        Assert.Equal([1, 1], moves);
        var scores = room.Rigs.Select(r => r.Gameplay.OfflinePlayerControllers.Single(s => s._userId == "30").Score()).ToList();
        Assert.Equal(scores[0], scores[1]);
    }

    /// <summary>
    /// With one movable pawn the value moves it without a choice, so moved is 1. With two, the step
    /// ends before a choice is made, so moved is 0 whether the dice is still spinning or has
    /// stopped.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 0)]
    [InlineData(2, false, 0)]
    public void A_departure_ends_the_step_of_the_seat_holding_the_turn_on_every_board_and_the_turn_passes_a_second_later(int movable, bool whileSpinning, int moved)
    {
        var room = new RoomRig(("30", "Asha"), ("5", "Mina"), ("7", "Ravi"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "30"), MatchRig.Person(1, "Mina", "5"), MatchRig.Person(2, "Ravi", "7"));
        room.RunToStart();
        // Ravi, in rig 2, is the one who leaves; Asha keeps her place and holds the turn. The
        // checks cover the two devices that remain.
        var stay = room.Rigs.Take(2).ToList();
        OfflinePlayerController Asha(MatchRig rig) => rig.Gameplay.OfflinePlayerControllers.Single(s => s._userId == "30");
        var moves = stay.Select(_ => 0).ToArray();
        // Here i comes from a foreach and is new in each pass, so the callback can capture it
        // without a copy.
        foreach (var (rig, i) in stay.Select((r, i) => (r, i)))
        {
            var pawns = Asha(rig).pawns;
            // With movable at 2 the pawns stand at 10, 11, 56 and 56, so exactly two can move.
            for (var k = 0; k < pawns.Count; k++) rig.Place(pawns[k], k < movable ? 10 + k : 56);
            foreach (var pawn in pawns) pawn.onPawnClickCallback.AddListener(_ => moves[i]++);
        }
        room.Rigs[0].Host.Click("Dice_0");
        // The value is taken everywhere; the dice still spins, or has stopped and the pawns wait for a choice.
        Assert.True(room.Run(() => stay.All(r => whileSpinning ? Asha(r)._movesInTheList == 0 : Asha(r)._movesInTheList > 0), 1, 0.02));

        room.Room(2).LeaveRoom(becomeInactive: true);
        var left = room.Clock.Now;
        // The ids sort as "30", "5", "7", so Mina is next after Asha, and both boards must agree
        // on it.
        bool Passed() => stay.All(r => r.Gameplay.GetCurrentPlayer()!._userId == "5");
        // Asha taps a pawn if one is still offered before the turn passes: the service would refuse the move.
        var asha = room.Rigs[0];
        // Waits for whichever comes first, an offered pawn or the passed turn, because in some
        // cases no pawn is offered at all.
        Assert.True(room.Run(() => Asha(asha).pawns.Any(p => p._selectionButton.Interactable) || Passed(), 3, 0.02));
        if (Asha(asha).pawns.FirstOrDefault(p => p._selectionButton.Interactable) is { } offered) asha.Host.Click(offered.Node);
        Assert.True(room.Run(Passed, 3, 0.02));

        // Only a lone movable pawn moves, as the service moved it with the roll; nothing is left to choose, no extra roll.
        Assert.InRange(room.Clock.Now - left, 0.95, 1.1);
        Assert.Equal([moved, moved], moves);
        Assert.All(stay, r => Assert.True(Asha(r)._movesInTheList == -1 && Asha(r).pawns.All(p => !p.IsHighlighted)));
        // Two more seconds would reveal a second, late switch that takes the turn on from Mina.
        room.Run(() => false, 2);
        Assert.All(stay, r => Assert.Equal("5", r.Gameplay.GetCurrentPlayer()!._userId));
    }

    [Fact]
    public void A_turn_switch_for_a_seat_that_does_not_hold_the_turn_is_only_logged()
    {
        var room = TwoInARoom();
        var ravi = room.Rigs[1];
        // The service refuses it, so it is handed to Ravi's board as if it had come from the master.
        var master = room.Room(0).LocalPlayer!.ActorNumber;
        // Index 1 is Ravi's seat while seat 0 holds the turn. The event goes straight to the
        // handler with the master's actor number as its sender, so the sender is not what sets it
        // apart from a real switch.
        ravi.Host.Run(() => ravi.Gameplay.OnEventCallback(new RoomEvent((byte)GameplayValues.TurnSwitch, new Dictionary<string, object> { [EventKeys.PlayerTurn] = 1 }, master)));
        room.Run(() => false, 0.5);
        Assert.True(ravi.Log.Contains("Some Wrong Index is Coming while Switching the Turn and the Index is 1"));
        // A step lost to the timer takes one off MaxTurns, so a count still at 3 shows that the
        // event cost Ravi nothing.
        Assert.Equal(3, ravi.Gameplay.OfflinePlayerControllers.Single(s => s._userId == "7").MaxTurns);
    }

    [Fact]
    public void A_step_lost_to_the_timer_is_sent_by_the_seats_own_device_and_applied_on_both()
    {
        var room = TwoInARoom();
        var started = room.Clock.Now;
        // Nobody acts, so Asha's step runs out and her MaxTurns falls from 3 to 2 on both boards.
        // The 1 s polling step divides the expected 15 s evenly; a step that did not would
        // overshoot the exact time checked next.
        Assert.True(room.Run(() => room.Rigs.All(r => r.Gameplay.OfflinePlayerControllers.Single(s => s._userId == "30").MaxTurns == 2), 20, 1));
        Assert.Equal(15, room.Clock.Now - started, 3);
        Assert.True(room.Run(() => room.Rigs.All(r => r.Gameplay.GetCurrentPlayer()!._userId == "7"), 2));
    }

    [Theory]
    [InlineData(0, "30", true, true)]
    [InlineData(0, "7", true, false)]
    [InlineData(0, "7", false, true)]
    [InlineData(1, "7", true, true)]
    [InlineData(1, "7", false, false)]
    [InlineData(1, "30", false, false)]
    public void Who_sends_the_end_of_a_timed_out_step(int device, string seatId, bool canPlay, bool sends)
    {
        var room = TwoInARoom();
        var rig = room.Rigs[device];
        var seat = rig.Gameplay.OfflinePlayerControllers.Single(s => s._userId == seatId);
        seat.canPlayTheGame = canPlay;
        Assert.Equal(sends, rig.Host.Run(() => rig.Gameplay.IsResponsibleForTimer(seat)));
    }

    [Fact]
    public void A_pop_up_shows_one_button_per_value_in_order_and_none_for_a_pawn_without_values()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var pawn = rig.Slot(0).pawns[0];
        var popUp = pawn._movesPopUpManager!;
        // A pawn without values still opens the pop-up, but with each option hidden, and the pawn
        // stays at 0.
        rig.Host.Run(() =>
        {
            pawn._availableMoveForThisPawn.Clear();
            pawn.EnableMovesPop();
        });
        Assert.True(popUp.IsShown);
        Assert.All(popUp.availableDiceOptionProperties, o => Assert.False(o.Node.ActiveSelf));
        rig.Host.RunFor(0.1, 0.05);
        Assert.Equal(0, pawn.GetCurrentIndex());

        // Two values for three options: the first two show 2 and 5 in the order given, and the
        // third stays hidden. The picture of the second must follow its value, 5, and not its
        // position.
        rig.Host.Run(() =>
        {
            pawn._availableMoveForThisPawn.AddRange([2, 5]);
            popUp.ShowPopUp();
        });
        var options = popUp.availableDiceOptionProperties;
        Assert.Equal([true, true, false], options.Select(o => o.Node.ActiveSelf));
        Assert.Equal([2, 5], options.Take(2).Select(o => o.DiceValue));
        Assert.Equal(Sprite.Named("dice:5"), options[1].Node.GetComponent<Picture>()!.Sprite);
    }

    [Fact]
    public void Quitting_in_a_room_leaves_it_and_says_so_and_the_panel_closes_while_in_the_room()
    {
        var room = TwoInARoom();
        var rig = room.Rigs[1];
        var panel = rig.Gameplay.errorPanelController!;
        // The close button is tried first, while the device is still in the room. Quitting then
        // has to show the same panel again with its own text.
        rig.Host.Run(() => panel.ShowErrorPanel("x"));
        rig.Host.Run(panel.OnClick_Close);
        Assert.False(panel.IsShown);

        rig.Host.Click("QuitButton");
        rig.Host.Click("QuitYes"); // the quit control asks first
        Assert.True(room.Run(() => rig.Gameplay.gameover, 1));
        Assert.True(panel.IsShown);
        Assert.Equal("You Quit the Match", panel.reasonText.Content);
        // The other device sees the player leave; alone in play, it ends the match.
        Assert.True(room.Run(() => room.Rigs[0].Gameplay.outcome != null, 1));
    }

    [Fact]
    public void Coming_back_from_the_background_shows_the_minimised_message()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        // The message is checked after the return, so both the pause and the resume are needed.
        rig.Device.SetPaused(true);
        rig.Device.SetPaused(false);
        Assert.Equal("Match Ended \n Due to the App is minimized", rig.Gameplay.errorPanelController!.reasonText.Content);
        Assert.True(rig.Gameplay.errorPanelController.IsShown);
    }

    [Fact]
    public void Online_a_lost_network_shows_its_message_until_it_returns()
    {
        var room = TwoInARoom();
        var rig = room.Rigs[0];
        // Replaces the device features with a flag the test can flip. One frame after each flip is
        // enough for the gameplay to notice the change and show or hide the panel.
        var network = new RecordingDevice { IsNetworkReachable = false };
        rig.Device.Set<IDeviceFeatures>(network);
        rig.Host.Frame();
        var panel = rig.Gameplay.errorPanelController!;
        Assert.True(rig.Gameplay.networkIssue);
        Assert.Equal("You need Good Internet Connection to continue the Gameplay!!!", panel.reasonText.Content);
        Assert.True(panel.IsShown);
        network.IsNetworkReachable = true;
        rig.Host.Frame();
        Assert.False(panel.IsShown);
        Assert.False(rig.Gameplay.networkIssue);
    }

    [Fact]
    public void The_keyboard_rolls_with_space_and_takes_a_pawn_by_its_number()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        rig.Host.Press(Key.Space);
        // Lets the dice settle, since a pawn can be chosen only once the value is there.
        rig.Host.RunFor(0.6, 0.1);
        Assert.True(me._movesInTheList > 0);
        // Keys count from 1 and pawns from 0, so D3 takes pawns[2]. The frame of length 0 handles
        // the key without letting time pass, hence the check accepts a pawn that has only begun to
        // move.
        rig.Host.Press(Key.D3);
        rig.Host.Frame(0);
        Assert.True(me.pawns[2].isPawnMoving || me.pawns[2].GetCurrentIndex() > 0);
        Assert.All(me.pawns.Where((_, i) => i != 2), p => Assert.Equal(0, p.GetCurrentIndex()));
    }

    [Theory]
    [InlineData("minimised", "Match Ended \n Due to the App is minimized")]
    [InlineData("missed", "Match Ended \n You missed your Chances")]
    public void Online_a_message_that_ends_the_match_stays_up_while_the_network_is_fine(string cause, string message)
    {
        var room = TwoInARoom();
        var rig = room.Rigs[0];
        var panel = rig.Gameplay.errorPanelController!;
        // Pausing gives the message at once. The other cause needs three lost steps of 15 s with
        // Ravi's two between them, about 75 s plus the turn changes, which fits the limit of 120
        // s.
        if (cause == "minimised")
        {
            rig.Device.SetPaused(true);
            rig.Device.SetPaused(false);
        }
        else
        {
            // Nobody plays: the local seat loses its third step to the timer.
            Assert.True(room.Run(() => panel.IsShown && panel.reasonText.Content == message, 120));
        }

        // The network is reachable all this time. The check that hides its own message when the
        // network returns must leave this one alone.
        room.Run(() => false, 3);

        Assert.True(panel.IsShown);
        Assert.Equal(message, panel.reasonText.Content);
    }

    [Fact]
    public void A_device_back_after_its_place_was_given_up_is_told_so_and_one_press_takes_it_to_the_menu()
    {
        var room = TwoInARoom();
        var rig = room.Rigs[1];
        // The home button loads this scene by name, so it has to be registered before the click.
        rig.Device.Scenes.Register("menu", () => new Node("menu"));
        // The place ends from the service's side, without any call by the device, which has to
        // learn of it and tell the player.
        room.Hub.EndHeldPlace((InProcessRoomService)room.Room(1));
        room.Run(() => false, 1);

        var panel = rig.Gameplay.errorPanelController!;
        Assert.True(panel.IsShown);
        Assert.Equal(OfflineGameplay.PlaceGoneMessage, panel.reasonText.Content);
        // The message must wait for the player and not close by itself.
        room.Run(() => false, 3);
        Assert.True(panel.IsShown);
        rig.Host.Click("HomeButton");
        rig.Host.Frame();
        Assert.Equal("menu", rig.Device.Scenes.ActiveScene);
    }
}

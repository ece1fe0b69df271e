/*
 * Plays matches on several simulated devices and checks that a departure does not stall the turn
 * order. The two departure tests open a RoomRig, run it to the start and call Act on the devices
 * again and again until a condition holds or the time limit passes. Seats are looked up by user id
 * through Seat, since each device has its own player in slot 0. After the departure only the
 * remaining devices are acted for, and progress is read from a seat's turnIndex. The last test
 * asks each device whether it answers for a seat's timer.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Match;

/// <summary>A player who leaves mid-match while another seat holds the turn with a value waiting.</summary>
public class LeaverTests
{
    private const string Refused = "Moves Are Already Received";

    /// <summary>The device's own seat rolls or moves its highest movable pawn, when it may.</summary>
    private static void Act(MatchRig rig) => Act(rig, move: true);

    /// <summary>
    /// Makes at most one click per call, so a polling loop plays one action at a time. The dice
    /// comes first and must be both interactable and running; otherwise the selectable pawn with
    /// the largest SiblingIndex is clicked. With move false a rolled value stays unspent.
    /// </summary>
    private static void Act(MatchRig rig, bool move)
    {
        if (rig.Gameplay.outcome != null) return;
        var me = rig.Slot(0);
        if (me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true }) rig.Host.Click("Dice_0");
        else if (move && me.pawns.Where(p => p._selectionButton.Interactable).MaxBy(p => p.Node.SiblingIndex) is { } pawn) rig.Host.Click(pawn.Node);
    }

    /// <summary>
    /// Single throws when the id is missing or doubled, so a wrong id fails here and not as a null
    /// in a later comparison.
    /// </summary>
    private static OfflinePlayerController Seat(MatchRig rig, string userId) => rig.Gameplay.orderedOfflinePlayerControllers.Single(s => s._userId == userId);

    [Theory]
    // Asha rolled and has not chosen a pawn when Mina leaves.
    [InlineData("1", "3", false)]
    // The bot's value is taken and it is still thinking when Ravi leaves.
    [InlineData("_Bot2", "2", true)]
    public void A_player_leaving_while_the_turn_holder_has_a_value_waiting_never_freezes_the_match(string holder, string leaver, bool withBot)
    {
        // Only people get a device: with the bot there are two rigs for three seats.
        var room = withBot
            ? new RoomRig(("1", "Asha"), ("2", "Ravi"))
            : new RoomRig(("1", "Asha"), ("2", "Ravi"), ("3", "Mina"));
        var seats = withBot
            ? new[] { MatchRig.Person(0, "Asha", "1"), MatchRig.Person(1, "Ravi", "2"), MatchRig.Bot(2, "_Bot2") }
            : [MatchRig.Person(0, "Asha", "1"), MatchRig.Person(1, "Ravi", "2"), MatchRig.Person(2, "Mina", "3")];
        room.Open(SelectedGameMode.Classic, seats);
        room.RunToStart();
        var master = room.Rigs[0];

        // Play on until the holder has a value waiting on the master client.
        Assert.True(room.Run(() =>
        {
            // A positive _movesInTheList is a value waiting to be used. This is checked before
            // Act, so no click can spend the value once it is seen.
            if (Seat(master, holder) == master.Gameplay.GetCurrentPlayer() && Seat(master, holder)._movesInTheList > 0) return true;
            // The holder rolls but does not move.
            var holderTurn = Seat(master, holder) == master.Gameplay.GetCurrentPlayer();
            room.Rigs.ForEach(r => Act(r, move: !holderTurn));
            return false;
        }, 60));
        var leaving = room.Rigs.Single(r => r.Host.Run(() => Kavelo.Client.Account.GameManager.Instance.MyPlayFabId) == leaver);
        leaving.Host.Run(() => leaving.Device.Require<IRoomService>().LeaveRoom(false));
        var staying = room.Rigs.Where(r => r != leaving).ToList();
        // Read after the departure, so earlier turns do not count towards the two more.
        var turnsBefore = Seat(master, holder).turnIndex;

        // The holder gets two more turns of its own, and each roll it makes is taken.
        Assert.True(HeadlessHost.RunUntil(staying.Select(r => r.Host).ToList(), () =>
        {
            staying.ForEach(Act);
            // Both parts are needed: from a turnIndex of 1 it must reach 3, and the roll of that
            // latest turn must have been taken too.
            return Seat(master, holder).turnIndex >= turnsBefore + 2 && Seat(master, holder)._movesInTheList > 0;
        }, 120), $"the match stopped: {master.Gameplay.GetCurrentPlayer()?._userId} holds the turn with {master.Gameplay.GetCurrentPlayer()?._movesInTheList} waiting");
        Assert.All(staying, r => Assert.DoesNotContain(r.Log.Lines, l => l.Text.StartsWith(Refused, StringComparison.Ordinal)));
        Assert.All(staying, r => Assert.False(Seat(r, leaver).canPlayTheGame));
    }

    [Fact]
    public void When_the_master_client_leaves_during_a_bots_turn_the_service_plays_on_for_the_bot()
    {
        var room = new RoomRig(("1", "Asha"), ("2", "Ravi"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "1"), MatchRig.Person(1, "Ravi", "2"), MatchRig.Bot(2, "_Bot2"));
        room.RunToStart();
        var (asha, ravi) = (room.Rigs[0], room.Rigs[1]);
        Assert.True(room.Run(() =>
        {
            room.Rigs.ForEach(Act);
            return ravi.Gameplay.GetCurrentPlayer()?._userId == "_Bot2";
        }, 60));

        asha.Host.Run(() => asha.Device.Require<IRoomService>().LeaveRoom(false));
        // The bot holds the turn now, so Ravi's count can rise by two only if the bot ends this
        // turn and then another whole one with Asha gone.
        var turnsBefore = Seat(ravi, "2").turnIndex;

        Assert.True(ravi.Host.RunUntil(() =>
        {
            Act(ravi);
            return Seat(ravi, "2").turnIndex >= turnsBefore + 2;
        }, 120), $"the match stopped: {ravi.Gameplay.GetCurrentPlayer()?._userId} holds the turn");
    }

    [Fact]
    public void Each_persons_own_device_answers_for_its_timer_and_none_for_a_bot_or_a_seat_put_out_which_the_service_plays_on()
    {
        var room = new RoomRig(("1", "Asha"), ("2", "Ravi"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "1"), MatchRig.Person(1, "Ravi", "2"), MatchRig.Bot(2, "_Bot2"));
        room.RunToStart();
        // Joins the names of the devices that answer for the seat; an empty result means none, and
        // two names would show a double answer.
        string Answering(string userId) => string.Join(",", room.Rigs.Where(r => r.Host.Run(() => r.Gameplay.IsResponsibleForTimer(Seat(r, userId))))
            .Select(r => r.Host.Run(() => Kavelo.Client.Account.GameManager.Instance.MyName)));

        Assert.Equal(["Asha", "Ravi", ""], new[] { "1", "2", "_Bot2" }.Select(Answering));
        foreach (var rig in room.Rigs) rig.Host.Run(() => Seat(rig, "2").canPlayTheGame = false);
        Assert.Equal("", Answering("2"));
    }
}

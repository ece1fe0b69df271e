/*
 * Tests the referee from the outside, with real hub connections to one RoomServer shared by the
 * class. Playing sets up a two-seat room in which play has started; the tests then send rolls and
 * events and compare the HubException a caller gets with what the room's members are sent.
 * RoomNotifications collects those events, and since they arrive apart from the call's own answer,
 * tests wait on them before asserting. The server's clock is moved by hand through server.Time,
 * which is how the service's own steps come due. Player ids and tournament names are fresh in each
 * test to keep rooms apart.
 */
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>The room's referee over the real hub: the service draws the dice and relays only what the rules allow.</summary>
public sealed class RefereeTests(RoomServer server) : IClassFixture<RoomServer>
{
    /// <summary>
    /// The tests use the bare wire numbers; the log check for a forged roll also names DiceRotate
    /// by its number, 24.
    /// </summary>
    private const byte AddBot = 18, SetTurn = 22, PawnClick = 23, DiceRotate = 24, TurnSwitch = 25;

    /// <summary>A full two-seat room whose master (the creator, first in user-id order) has started play.</summary>
    private async Task<(SignalRRoomConnection Master, SignalRRoomConnection Other, RoomNotifications[] Seen)> Playing()
    {
        // Multiplying by ten leaves the last digit free for the second player: 7 gives 70 and 71.
        // Both ids have the same length, so they sort alike as text and as numbers, and the
        // creator takes seat 0.
        var first = server.NewPlayerId() * 10;
        var tournament = Rooms.Unique();
        var master = await server.Connect(first);
        var other = await server.Connect(first + 1);
        Assert.True((await master.CreateRoomAsync(Rooms.Public(tournament, 2))).Succeeded);
        // Both recorders are attached before the second player joins, so the entry and everything
        // after it is caught.
        var seen = new[] { new RoomNotifications(master), new RoomNotifications(other) };
        Assert.True((await other.JoinRandomRoomAsync(Rooms.Random(tournament, 2))).Succeeded);
        // The master must have seen the second player enter before it starts play, or SetTurn
        // could be sent for a room that is not yet full.
        await seen[0].PlayerEntered.WaitForCount(1);
        await master.RaiseEventAsync(SetTurn, new Dictionary<string, WireValue> { ["turn"] = WireValue.Of(first.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
        // Waiting until the other member has heard SetTurn means play is under way for both when
        // the tuple is returned. That event stays in the recorder, so later checks filter it out
        // or look for a specific code.
        await seen[1].Events.WaitForCount(1);
        return (master, other, seen);
    }

    /// <summary>
    /// Seat, pawn and value are sent just as given, so a test can claim a seat or a value that is
    /// not the caller's.
    /// </summary>
    private static Dictionary<string, WireValue> Click(int seat, int pawn, int value) => new()
    {
        ["PlayerIndex"] = WireValue.Of(seat),
        ["ClickedPawn"] = WireValue.Of(pawn),
        ["MoveValue"] = WireValue.Of(value),
    };

    [Fact]
    public async Task A_dice_value_of_the_clients_own_is_refused_and_every_member_sees_only_the_drawn_roll()
    {
        var (master, other, seen) = await Playing();

        // Sends the dice event directly with a value of 6, as a device would if it chose its own
        // roll. Both refused calls are awaited before the real roll, so anything relayed for them
        // would already be ahead of it in the members' events.
        var forged = await Assert.ThrowsAsync<HubException>(() => master.RaiseEventAsync(DiceRotate, new Dictionary<string, WireValue> { ["DiceValue"] = WireValue.Of(6), ["PlayerIndex"] = WireValue.Of(0) }));
        var notMine = await Assert.ThrowsAsync<HubException>(() => other.RollDiceAsync(0));
        await master.RollDiceAsync(0);

        Assert.Contains("draws the dice", forged.Message);
        Assert.Contains("does not hold seat 0", notMine.Message);
        foreach (var receiver in seen)
        {
            // Waits for the first roll and then requires it to be the only one, which rules out a
            // relayed forgery. The sender is still the master's actor, although the service drew
            // the value.
            var rolls = (await receiver.Events.WaitUntil(l => l.Any(e => e.Event.Code == DiceRotate))).Where(e => e.Event.Code == DiceRotate).ToList();
            var roll = Assert.Single(rolls).Event;
            Assert.InRange(roll.Data!["DiceValue"].Int, 1, 6);
            Assert.Equal(0, roll.Data["PlayerIndex"].Int);
            Assert.Equal(master.Room!.LocalActorNumber, roll.SenderActorNumber);
        }
        // The log belongs to the server shared by the class, so another test here that raised
        // DiceRotate itself would add a matching line and break this count.
        Assert.Single(server.Log.Lines, l => l.Contains("refused event 24") && l.Contains("draws the dice"));
    }

    [Fact]
    public async Task Moves_that_the_rules_do_not_allow_are_refused_and_not_relayed()
    {
        var (master, other, seen) = await Playing();
        await master.RollDiceAsync(0);
        // The drawn value is needed for both the right and the wrong clicks. Below, value % 6 + 1
        // gives another face that is still between 1 and 6: 3 becomes 4, and 6 becomes 1.
        var value = (await seen[0].Events.WaitUntil(l => l.Any(e => e.Event.Code == DiceRotate))).Single(e => e.Event.Code == DiceRotate).Event.Data!["DiceValue"].Int;

        // Every pawn stands on its start cell, so any pawn can play the value: four movable, a choice to make.
        var refusals = new[]
        {
            await Assert.ThrowsAsync<HubException>(() => master.RaiseEventAsync(PawnClick, Click(0, 0, value % 6 + 1))),
            await Assert.ThrowsAsync<HubException>(() => other.RaiseEventAsync(PawnClick, Click(0, 0, value))),
            await Assert.ThrowsAsync<HubException>(() => other.RaiseEventAsync(PawnClick, Click(1, 0, value))),
            await Assert.ThrowsAsync<HubException>(() => master.RollDiceAsync(0)),
            await Assert.ThrowsAsync<HubException>(() => other.RaiseEventAsync(TurnSwitch, new Dictionary<string, WireValue> { ["PlayerTurn"] = WireValue.Of(1) })),
        };
        // The legal move comes after five refusals and must still be accepted, which shows that
        // none of them used up the roll or the turn.
        await master.RaiseEventAsync(PawnClick, Click(0, 2, value));
        // The fence event marks the end of what is examined. Without it the test could not tell an
        // event that was never relayed from one that is merely late.
        await master.RaiseEventAsync(Rooms.Fence, null);

        // Reasons and refusals are paired by position, so the two arrays must keep the same order.
        // Zip stops at the shorter one, and a refusal added without a reason would go unchecked.
        string[] reasons = [$"waiting value is {value}", "does not hold seat 0", "does not hold the turn", "still waiting", "does not hold the turn"];
        Assert.All(reasons.Zip(refusals), p => Assert.Contains(p.First, p.Second.Message));
        var relayed = (await seen[1].EventsBeforeFence(Rooms.Fence)).Where(e => e.Code != SetTurn).ToList();
        // Of the clicks, only the legal one gets through: its pawn is 2, while every refused click
        // named pawn 0.
        Assert.Equal([DiceRotate, PawnClick], relayed.Select(e => e.Code));
        Assert.Equal(2, relayed[1].Data!["ClickedPawn"].Int);
    }

    [Fact]
    public async Task A_free_rooms_bots_asked_for_by_a_device_are_seated_announced_and_played_by_the_service_alone()
    {
        var id = server.NewPlayerId() * 10;
        var master = await server.Connect(id);
        var tournament = Rooms.Unique();
        Assert.True((await master.CreateRoomAsync(Rooms.Public(tournament, 2))).Succeeded);
        var seen = new RoomNotifications(master);

        await master.RaiseEventAsync(AddBot, null);
        // The asker hears it too, from the service, and the room no longer takes anyone.
        var announced = (await seen.Events.WaitUntil(l => l.Any(e => e.Event.Code == AddBot))).Single(e => e.Event.Code == AddBot).Event;
        // Actor number 0 marks an event sent by the service and not by a member; the checks below
        // rely on this too.
        Assert.Equal(0, announced.SenderActorNumber);
        var late = await server.Connect(server.NewPlayerId() * 10);
        // Only one person is in this two-seat room, so the join can fail only if the bot counts as
        // filling it. The announcement is awaited first, so the seating is done by then.
        Assert.False((await late.JoinRandomRoomAsync(Rooms.Random(tournament, 2))).Succeeded);
        await master.RaiseEventAsync(SetTurn, new Dictionary<string, WireValue> { ["turn"] = WireValue.Of(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) });

        // The master's player stays silent: the service takes its step, and the turn goes to the bot (seat 1).
        server.Time.Advance(TimeSpan.FromSeconds(21));
        // The switch must be seen before looking for the bot's roll, since it is what hands the
        // turn to seat 1.
        await seen.Events.WaitUntil(l => l.Any(e => e.Event.Code == TurnSwitch));
        // ServiceEvent stops moving the clock once the roll is among the steps, which leaves the
        // bot's move still pending for the refusals that follow.
        var botRoll = await ServiceEvent(master, seen, Kavelo.Rules.PlayStepKind.Roll, DiceRotate);
        Assert.Equal(1, botRoll.Data!["PlayerIndex"].Int);
        var value = botRoll.Data["DiceValue"].Int;
        // Every pawn stands on its start cell: the bot has a pawn to choose, and no device may choose it or roll for it.
        var refusals = new[]
        {
            await Assert.ThrowsAsync<HubException>(() => master.RaiseEventAsync(PawnClick, Click(1, 0, value))),
            await Assert.ThrowsAsync<HubException>(() => master.RollDiceAsync(1)),
            await Assert.ThrowsAsync<HubException>(() => master.RaiseEventAsync(TurnSwitch, new Dictionary<string, WireValue> { ["PlayerTurn"] = WireValue.Of(1) })),
        };
        Assert.All(refusals, r => Assert.Contains("service plays bot seat 1", r.Message));
        var botMove = await ServiceEvent(master, seen, Kavelo.Rules.PlayStepKind.Move, PawnClick);
        // The bot plays the value it rolled, so the refused attempts by the device changed
        // nothing.
        Assert.Equal((1, value), (botMove.Data!["PlayerIndex"].Int, botMove.Data["MoveValue"].Int));
        // The pattern covers both codes before the sender is tested, so this means: no roll and no
        // pawn click came from a member.
        Assert.DoesNotContain(seen.Events.Items, e => e.Event.Code is DiceRotate or PawnClick && e.Event.SenderActorNumber != 0);
    }

    /// <summary>
    /// Moves the room's clock a second at a time until the match's steps show the bot seat's step of this kind (a call
    /// queued behind the referee's alarm), then answers the event the service sent for it.
    /// </summary>
    private async Task<RoomEvent> ServiceEvent(SignalRRoomConnection member, RoomNotifications seen, Kavelo.Rules.PlayStepKind kind, byte code)
    {
        // The steps are read before each advance, so the clock does not move at all if the step is
        // already there, and by ten seconds at most. Running out of seconds raises no error here;
        // the wait below then has to find the event. The bot is assumed to be in seat 1.
        for (var second = 0; second < 10 && !Kavelo.Rules.PlaySteps.Read((await member.GetMatchStepsAsync()).Steps).Any(x => x.Kind == kind && x.Seat == 1); second++)
            server.Time.Advance(TimeSpan.FromSeconds(1));
        // A step can be recorded before its event reaches the member, so the event is awaited
        // separately. The sender check skips events of the same code raised by people.
        var events = await seen.Events.WaitUntil(l => l.Any(e => e.Event.Code == code && e.Event.SenderActorNumber == 0));
        return events.First(e => e.Event.Code == code && e.Event.SenderActorNumber == 0).Event;
    }

    [Fact]
    public async Task A_member_gets_the_running_matchs_steps_with_the_seeds_hash_but_never_the_seed_and_nobody_else_gets_them()
    {
        var (master, other, seen) = await Playing();
        await master.RollDiceAsync(0);
        var value = (await seen[0].Events.WaitUntil(l => l.Any(e => e.Event.Code == DiceRotate))).Single(e => e.Event.Code == DiceRotate).Event.Data!["DiceValue"].Int;
        await master.RaiseEventAsync(PawnClick, Click(0, 2, value));
        // Two strangers cover two different refusals: one is in no room at all, the other is in a
        // room whose match has not started.
        var outsider = await server.Connect(server.NewPlayerId() * 10);
        var elsewhere = await server.Connect(server.NewPlayerId() * 10);
        Assert.True((await elsewhere.CreateRoomAsync(Rooms.Public(Rooms.Unique(), 2))).Succeeded);

        var answers = new[] { await master.GetMatchStepsAsync(), await other.GetMatchStepsAsync() };
        var notInRoom = await Assert.ThrowsAsync<HubException>(() => outsider.GetMatchStepsAsync());
        var notStarted = await Assert.ThrowsAsync<HubException>(() => elsewhere.GetMatchStepsAsync());

        Assert.Equal(answers[0], answers[1]);
        var steps = Kavelo.Rules.PlaySteps.Read(answers[1].Steps);
        // The third value depends on the kind of step: for a roll it is the dice value, for a move
        // the pawn. The 2 is therefore the pawn clicked above.
        Assert.Equal(
            [(Kavelo.Rules.PlayStepKind.Roll, 0, value), (Kavelo.Rules.PlayStepKind.Move, 0, 2)],
            steps.Where(x => x.Kind is Kavelo.Rules.PlayStepKind.Roll or Kavelo.Rules.PlayStepKind.Move).Select(x => (x.Kind, x.Seat, x.Value)));
        Assert.Equal(Kavelo.Rules.PlayStepKind.Start, steps[0].Kind);
        // Sixty-four lowercase hex digits are the 32 bytes of a SHA-256 hash, the same form Hashed
        // returns, so the comparison below is not defeated by letter case.
        Assert.Matches("^[0-9a-f]{64}$", answers[1].SeedHash);
        // No text of the answer is the seed behind the hash it carries.
        foreach (var text in typeof(MatchSteps).GetProperties().Where(p => p.PropertyType == typeof(string)).Select(p => (string)p.GetValue(answers[1])!))
            Assert.NotEqual(answers[1].SeedHash, Hashed(text));
        Assert.Contains("Not in a room", notInRoom.Message);
        Assert.Contains("has not started", notStarted.Message);
    }

    /// <summary>
    /// Reads the text as hex and hashes the bytes, to find out whether a field of the answer would
    /// produce the published seed hash.
    /// </summary>
    private static string? Hashed(string hex)
    {
        try
        {
            return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(hex)));
        }
        catch (FormatException)
        {
            // Text that is not hex cannot be the seed in this form; null never equals the hash, so
            // such a field passes the check.
            return null;
        }
    }
}

/*
 * Checks what a room does when a member leaves, drops out or returns: who becomes master, how long
 * the place is held, and which notices are replayed. Room fills a room in a known order, so index
 * 0 is the creator and first master, and the clients and their recorders share an index.
 * CutConnection ends a member's connection from the server's side. The tests then move the
 * server's clock, but first wait for a notice showing that the room has seen the drop, since the
 * hold starts only then. Some tests call IRoomGrain directly, with sequence numbers or amounts of
 * events that a client would not produce.
 */
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms;
using Kavelo.Server.Rooms.Delivery;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>The master client, holding places, and coming back; these advance the room clock, so they have a server of their own.</summary>
public sealed class MasterClientTests(RoomServer server) : IClassFixture<RoomServer>
{
    /// <summary>
    /// One second more than the hold of 60 seconds that the tests below reckon with; those that
    /// come back in time use 30.
    /// </summary>
    private static readonly TimeSpan PastHold = TimeSpan.FromSeconds(61);

    /// <summary>
    /// Creates a room with exactly as many places as players, so it is full when this returns. The
    /// first client creates it and the others join one by one, which fixes their order in Players.
    /// </summary>
    private async Task<(SignalRRoomConnection[] Clients, RoomNotifications[] Seen)> Room(int players)
    {
        var tournament = Rooms.Unique();
        var clients = new SignalRRoomConnection[players];
        var seen = new RoomNotifications[players];
        for (var i = 0; i < players; i++)
        {
            clients[i] = await server.Connect(server.NewPlayerId());
            seen[i] = new RoomNotifications(clients[i]);
            var result = i == 0
                ? await clients[i].CreateRoomAsync(Rooms.Public(tournament, players))
                : await clients[i].JoinRandomRoomAsync(Rooms.Random(tournament, players));
            Assert.True(result.Succeeded, result.Message);
        }
        // A member hears only those who enter after it: in a room of three the counts are 2, 1 and
        // 0. Waiting for them here keeps late arrivals out of what the test goes on to check.
        for (var i = 0; i < players; i++)
            await seen[i].PlayerEntered.WaitForCount(players - 1 - i);
        return (clients, seen);
    }

    /// <summary>
    /// Call this while the client is still in its room, as the user id is looked up there by the
    /// client's own actor number. The outboxes are copied to a list first, so a change to the
    /// registry while severing cannot disturb the loop.
    /// </summary>
    private void CutConnection(SignalRRoomConnection client)
    {
        var userId = client.Room!.Players.First(p => p.ActorNumber == client.Room.LocalActorNumber).UserId;
        foreach (var outbox in server.Registry.OfUser(userId).ToList())
            outbox.Sever();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task When_the_master_leaves_the_earliest_member_still_present_takes_over_and_all_are_told(bool becomeInactive)
    {
        var (clients, seen) = await Room(3);
        // Read before the master leaves, because the list may then lose its first entry and the
        // indexes would shift.
        var second = clients[1].Room!.Players[1];

        await clients[0].LeaveRoomAsync(becomeInactive);

        foreach (var notified in seen.Skip(1))
        {
            Assert.Equal(second.ActorNumber, Assert.Single(await notified.MasterSwitched.WaitForCount(1)).ActorNumber);
            var left = Assert.Single(await notified.PlayerLeft.WaitForCount(1));
            // The leaver is out of the room on its own side either way; only what the others are
            // told depends on the flag.
            Assert.Equal((clients[0].Room is null, becomeInactive), (true, left.IsInactive));
        }
        Assert.True(clients[1].IsMasterClient);
        Assert.False(clients[2].IsMasterClient);
        // An inactive leaver still counts as a player, so three remain; one that left for good is
        // gone from the list.
        Assert.Equal(becomeInactive ? 3 : 2, clients[2].Room!.Players.Count);
    }

    [Fact]
    public async Task A_member_that_drops_out_keeps_its_place_until_the_hold_time_and_then_the_others_are_told()
    {
        var (clients, seen) = await Room(3);
        var dropped = clients[0].Room!.Players[0];

        CutConnection(clients[0]);
        // The dropped member was the master, so this notice shows that the room has handled the
        // drop. Only then does an empty PlayerLeft mean anything, and only then does moving the
        // clock run down the hold.
        await seen[1].MasterSwitched.WaitForCount(1);
        Assert.Empty(seen[1].PlayerLeft.Items);
        // With two of three present, a newcomer is still refused: the held place counts as taken.
        Assert.Equal(RoomReturnCode.RoomFull, (await (await server.Connect(server.NewPlayerId())).JoinRoomAsync(clients[1].Room!.Name)).Code);

        server.Time.Advance(PastHold);

        foreach (var notified in seen.Skip(1))
        {
            var left = Assert.Single(await notified.PlayerLeft.WaitForCount(1));
            // IsInactive is false here because the place is given up, not held any longer.
            Assert.Equal((dropped.UserId, false), (left.UserId, left.IsInactive));
        }
        Assert.Equal(2, clients[2].Room!.Players.Count);
    }

    /// <summary>Away with the hold's end on the service's clock, then back or out; a later joiner's replay tells the same.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_others_hear_that_a_dropped_member_is_away_until_its_hold_ends_and_then_back_or_out(bool comesBack)
    {
        var (clients, seen) = await Room(3);
        var (dropping, watcher) = (clients[1], clients[2]);
        var dropped = dropping.Room!.Players[1];
        // Taken before the drop, so the replay asked for at the end starts just ahead of the
        // notices under test.
        var heardBefore = watcher.Room!.LastSequence;
        // Seconds since the Unix epoch, worked out before the cut. The clock stands still in
        // between, so the room arrives at exactly this number and it can be compared for equality.
        var holdEnds = (server.Time.GetUtcNow() + TimeSpan.FromSeconds(60) - DateTimeOffset.UnixEpoch).TotalSeconds;

        CutConnection(dropping);

        // Leaves out seen[1], the member that is cut off. It is not the master, so PlayerAway, not
        // MasterSwitched, tells that the room knows.
        foreach (var notified in new[] { seen[0], seen[2] })
        {
            var away = Assert.Single(await notified.PlayerAway.WaitForCount(1));
            Assert.Equal((dropped.UserId, true, holdEnds), (away.UserId, away.IsInactive, away.HeldUntil));
        }
        Assert.Equal(holdEnds, watcher.Room!.Players.Single(p => p.UserId == dropped.UserId).HeldUntil);
        Assert.Empty(seen[0].PlayerLeft.Items);

        if (comesBack)
        {
            server.Time.Advance(TimeSpan.FromSeconds(30));
            // The client must have noticed the cut before it is told to reconnect.
            await seen[1].Disconnected.WaitForCount(1);
            await dropping.ReconnectAsync();
            // The last to join heard nobody enter before.
            var back = Assert.Single(await seen[2].PlayerEntered.WaitForCount(1));
            // A HeldUntil of 0 means that no hold is running any more.
            Assert.Equal((dropped.UserId, false, 0.0), (back.UserId, back.IsInactive, back.HeldUntil));
        }
        else
        {
            server.Time.Advance(PastHold);
            var left = Assert.Single(await seen[2].PlayerLeft.WaitForCount(1));
            Assert.Equal((dropped.UserId, false), (left.UserId, left.IsInactive));
        }

        // A member that missed all this hears it again, in order, from the room's replay.
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        // The room wants an address for whoever rejoins. No connection of this test stands behind
        // this one; the replay is read from the call's own result.
        var address = server.Services.GetRequiredService<RelayHost>().AddressOf("stale-connection");
        var member = watcher.Room!.Players.Single(p => p.ActorNumber == watcher.Room.LocalActorNumber);
        // Rejoins as the watcher, claiming to have heard nothing since before the drop, so the
        // answer holds all that came after.
        var replay = await grains.GetGrain<IRoomGrain>(watcher.Room.Name).Rejoin(new RoomJoiner(member.UserId, member.NickName, address), heardBefore);
        var told = replay.Missed.Where(n => n.Player?.UserId == dropped.UserId).Select(n => (n.Kind, n.Player!.HeldUntil)).ToList();
        // Both notices must be there, in this order: away with the end of the hold, then back or
        // out with 0.
        Assert.Equal([(RoomNoticeKind.PlayerAway, holdEnds), (comesBack ? RoomNoticeKind.PlayerEntered : RoomNoticeKind.PlayerLeft, 0)], told);
    }

    [Fact]
    public async Task A_member_back_within_the_hold_time_gets_what_it_missed_in_order_exactly_once()
    {
        var (clients, seen) = await Room(2);
        var (returning, other) = (clients[0], clients[1]);

        CutConnection(returning);
        await seen[0].Disconnected.WaitForCount(1);
        // The number n proves order and completeness, as DiceValue repeats: it is 2 for n = 1, 1
        // for n = 6 and 2 again for n = 7.
        for (var n = 1; n <= 10; n++)
            await other.RaiseEventAsync(Rooms.Chat, new Dictionary<string, WireValue> { ["DiceValue"] = WireValue.Of(n % 6 + 1), ["n"] = WireValue.Of(n) });
        await other.SetRoomPropertiesAsync(new Dictionary<string, WireValue> { ["betAmount"] = WireValue.Of(12.5) });
        server.Time.Advance(TimeSpan.FromSeconds(30));

        await returning.ReconnectAsync();
        // Raised after the return, so it follows the replay. Once it arrives, whatever was going
        // to be replayed has been, and a missing event cannot pass for a late one.
        await other.RaiseEventAsync(Rooms.Fence, null);

        var events = await seen[0].EventsBeforeFence(Rooms.Fence);
        Assert.Equal(Enumerable.Range(1, 10), events.Select(e => e.Data!["n"].Int));
        Assert.Single(await seen[0].PropertiesChanged.WaitForCount(1));
        Assert.Equal(WireValue.Of(12.5), returning.Room!.Properties["betAmount"]);
        // Ten replayed events and the fence make 11; a notice delivered twice would make more.
        Assert.Equal(11, seen[0].Events.Items.Count);
        Assert.Empty(seen[1].PlayerLeft.Items);
    }

    [Fact]
    public async Task A_member_back_after_the_hold_time_is_told_it_left_the_room()
    {
        var (clients, seen) = await Room(2);

        CutConnection(clients[0]);
        // The master's drop moves the master on: by then the room holds the place and its clock is running.
        await seen[1].MasterSwitched.WaitForCount(1);
        await seen[0].Disconnected.WaitForCount(1);
        server.Time.Advance(PastHold);
        // Waits until the place is really given up, as a reconnection sent earlier could still
        // find it held.
        await seen[1].PlayerLeft.WaitForCount(1);
        await clients[0].ReconnectAsync();

        Assert.NotEmpty(Assert.Single(await seen[0].LeftRoom.WaitForCount(1)));
        Assert.Null(clients[0].Room);
    }

    /// <summary>
    /// The member claims to have heard 1000 notices more than the room has sent, so there is no
    /// point from which to continue. It loses its place at once, without the clock moving.
    /// </summary>
    [Fact]
    public async Task A_member_that_cannot_catch_up_gives_up_its_place()
    {
        var (clients, seen) = await Room(2);
        var room = clients[0].Room!;
        var member = clients[1].Room!.Players[1];
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var address = server.Services.GetRequiredService<RelayHost>().AddressOf("stale-connection");

        var result = await grains.GetGrain<IRoomGrain>(room.Name).Rejoin(new RoomJoiner(member.UserId, member.NickName, address), room.LastSequence + 1000);

        Assert.Equal(RoomReturnCode.ReplayUnavailable, result.Code);
        var left = Assert.Single(await seen[0].PlayerLeft.WaitForCount(1));
        Assert.Equal((member.UserId, false), (left.UserId, left.IsInactive));
    }

    /// <summary>The room keeps its last notices up to the default bound (a hold time's worth), so more missed than that cannot be replayed.</summary>
    [Theory]
    [InlineData(-56, RoomReturnCode.Ok)]
    [InlineData(44, RoomReturnCode.ReplayUnavailable)]
    public async Task A_member_catches_up_on_what_the_room_still_keeps_and_no_further(int pastTheBound, RoomReturnCode code)
    {
        // Either 56 notices fewer than the room keeps or 44 more. Reading the bound from the
        // options keeps both cases right when the default changes.
        var missed = server.Services.GetRequiredService<IOptions<RoomServiceOptions>>().Value.HistoryLimit + pastTheBound;
        var (clients, _) = await Room(2);
        var sender = clients[0].Room!.Players[0];
        var member = clients[1].Room!.Players[1];
        // Read before the events are raised, so that exactly those count as missed.
        var heard = clients[1].Room!.LastSequence;
        var room = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(clients[0].Room!.Name);
        var address = server.Services.GetRequiredService<RelayHost>().AddressOf("stale-connection");
        // Straight to the room, past the hub's flood limit.
        for (var n = 1; n <= missed; n++)
            await room.Raise(sender.UserId, Rooms.Chat, new Dictionary<string, WireValue> { ["n"] = WireValue.Of(n) });

        var result = await room.Rejoin(new RoomJoiner(member.UserId, member.NickName, address), heard);

        Assert.Equal(code, result.Code);
        // It is all or nothing: either each event from 1 to the last in order, or none, not the
        // part that is still kept.
        var expected = code == RoomReturnCode.Ok ? Enumerable.Range(1, missed) : [];
        Assert.Equal(expected, result.Missed.Select(m => m.Event!.Data!["n"].Int));
    }

    [Fact]
    public async Task A_member_that_left_as_inactive_can_come_back_by_name_and_the_others_see_it_return()
    {
        var (clients, seen) = await Room(2);
        var name = clients[0].Room!.Name;

        // Leaving the room does not end the connection, so the same client can join again below.
        await clients[1].LeaveRoomAsync(becomeInactive: true);
        Assert.True(Assert.Single(await seen[0].PlayerLeft.WaitForCount(1)).IsInactive);
        var back = await clients[1].JoinRoomAsync(name);

        Assert.True(back.Succeeded, back.Message);
        Assert.Equal(2, back.Room!.Players.Count);
        // The first entry is the member's original arrival during set-up; the second, at index 1,
        // is its return.
        Assert.False((await seen[0].PlayerEntered.WaitForCount(2))[1].IsInactive);
    }

    /// <summary>
    /// Unlike the tests above, nothing here calls ReconnectAsync: the client has to notice the cut
    /// and come back by itself.
    /// </summary>
    [Fact]
    public async Task An_automatic_reconnection_rejoins_the_room()
    {
        var tournament = Rooms.Unique();
        await using var returning = await server.Connect(server.NewPlayerId(), autoReconnect: true);
        await using var other = await server.Connect(server.NewPlayerId());
        var returningSees = new RoomNotifications(returning);
        var reconnected = new Recorder<bool>();
        returning.Reconnected += () => reconnected.Add(true);
        await returning.CreateRoomAsync(Rooms.Public(tournament, 2));
        await other.JoinRandomRoomAsync(Rooms.Random(tournament, 2));

        CutConnection(returning);
        // The fence may be raised only after this; otherwise it could be sent while the member is
        // still away and would prove less.
        await reconnected.WaitForCount(1);
        await other.RaiseEventAsync(Rooms.Fence, null);

        // Returns only once the fence has arrived, which shows that the room delivers to the new
        // connection; that nothing came before it shows that no event was made up on the way.
        Assert.Empty(await returningSees.EventsBeforeFence(Rooms.Fence));
        Assert.Empty(returningSees.LeftRoom.Items);
        Assert.Equal(2, returning.Room!.Players.Count);
    }
}

/*
 * Checks room messaging end to end through real client connections to one room server that the
 * tests of this class share. Most tests call FullRoom, which seats consecutive user ids in a fresh
 * room and returns the clients beside recorders of what each was notified. A test then raises
 * events or sets properties and reads the recorders. Where it must show that something did not
 * arrive, it raises a fence event last and looks only at what came before it, so no test has to
 * wait for silence. Because the server is shared, the tests use separate id ranges and their own
 * tournament values.
 */
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Tests.Rooms;

public sealed class RoomEventTests(RoomServer server) : IClassFixture<RoomServer>
{
    /// <summary>
    /// The client at index i has user id firstId + i, which tests rely on when they look for an id
    /// such as 1102. Index 0 creates the room and the others join at random. Joins run one after
    /// another, so with 4 players the arrivals waited for are 3, 2, 1 and 0.
    /// </summary>
    private async Task<(SignalRRoomConnection[] Clients, RoomNotifications[] Seen, string Room)> FullRoom(long firstId, int players)
    {
        // Creator and joiners must pass the same value, as the random join has no room name to go
        // by.
        var tournament = Rooms.Unique();
        var clients = new SignalRRoomConnection[players];
        var seen = new RoomNotifications[players];
        for (var i = 0; i < players; i++)
        {
            clients[i] = await server.Connect(firstId + i);
            seen[i] = new RoomNotifications(clients[i]);
            var result = i == 0
                ? await clients[i].CreateRoomAsync(Rooms.Public(tournament, players))
                : await clients[i].JoinRandomRoomAsync(Rooms.Random(tournament, players));
            Assert.True(result.Succeeded, result.Message);
        }
        // Everyone has seen everyone arrive before the test starts.
        for (var i = 0; i < players; i++)
            await seen[i].PlayerEntered.WaitForCount(players - 1 - i);
        return (clients, seen, clients[0].Room!.Name);
    }

    private static Dictionary<string, WireValue> Move(int sender, int n) => new()
    {
        ["PlayerIndex"] = WireValue.Of(sender),
        ["MoveValue"] = WireValue.Of(n),
        ["note"] = WireValue.Of($"{sender}:{n}"),
    };

    [Fact]
    public async Task Events_reach_every_other_member_exactly_once_and_in_one_order()
    {
        const int perSender = 20;
        var (clients, seen, _) = await FullRoom(1000, 4);

        // The four senders run at once, but each awaits its own raise before the next, so order is
        // fixed within a sender and open between senders.
        await Task.WhenAll(clients.Select(async (client, sender) =>
        {
            for (var n = 0; n < perSender; n++)
                await client.RaiseEventAsync(Rooms.Chat, Move(sender, n));
        }));
        // Raised only after all the moves have been answered, and one after the other, so a
        // receiver that has a fence has the moves before it too.
        await clients[0].RaiseEventAsync(Rooms.Fence, null);
        await clients[1].RaiseEventAsync(Rooms.Fence, null);

        // Receivers hold different lists, as each lacks its own moves. Intersect keeps the order
        // of its first operand, so comparing it both ways compares order alone: members 0 and 1
        // share the 40 moves of senders 2 and 3.
        var orders = new List<List<long>>();
        for (var receiver = 0; receiver < clients.Length; receiver++)
        {
            // Client 1's fence follows client 0's in sequence; wait for the later one everyone gets.
            var fenceFrom = receiver == 1 ? 0 : 1;
            var all = await seen[receiver].Events.WaitUntil(l => l.Any(e => e.Event.Code == Rooms.Fence && e.Event.SenderActorNumber == clients[fenceFrom].Room!.LocalActorNumber));
            var moves = all.Where(e => e.Event.Code == Rooms.Chat).ToList();

            // Three other senders at 20 moves each make 60; a lost or doubled event changes the
            // count.
            Assert.Equal(3 * perSender, moves.Count);
            Assert.DoesNotContain(moves, m => m.Event.Data!["PlayerIndex"].Int == receiver);
            Assert.Equal(moves.Select(m => m.Sequence).Order(), moves.Select(m => m.Sequence));
            foreach (var bySender in moves.GroupBy(m => m.Event.Data!["PlayerIndex"].Int))
                Assert.Equal(Enumerable.Range(0, perSender), bySender.Select(m => m.Event.Data!["MoveValue"].Int));
            orders.Add(moves.Select(m => m.Sequence).ToList());
        }
        // Any two members agree on the order of the events both received.
        for (var a = 0; a < orders.Count; a++)
            for (var b = a + 1; b < orders.Count; b++)
                Assert.Equal(orders[a].Intersect(orders[b]), orders[b].Intersect(orders[a]));
    }

    [Fact]
    public async Task A_raise_sent_again_with_the_same_call_id_is_answered_but_delivered_once()
    {
        var (clients, seen, _) = await FullRoom(1050, 2);

        // The payload is the same in all four raises, so only the call id can tell a repeat from a
        // new event.
        var first = await clients[0].RaiseEventAsync(Rooms.Chat, Move(0, 1), "call/1");
        var again = await clients[0].RaiseEventAsync(Rooms.Chat, Move(0, 1), "call/1");
        var next = await clients[0].RaiseEventAsync(Rooms.Chat, Move(0, 1), "call/2");
        var unnamed = await clients[0].RaiseEventAsync(Rooms.Chat, Move(0, 1));
        await clients[0].RaiseEventAsync(Rooms.Fence, null);

        var all = await seen[1].Events.WaitUntil(l => l.Any(e => e.Event.Code == Rooms.Fence));
        Assert.Equal(first, again);
        // The repeat adds nothing, while the raise without an id counts as new despite its equal
        // payload.
        Assert.Equal([first, next, unnamed], all.Where(e => e.Event.Code == Rooms.Chat).Select(e => e.Sequence));
    }

    [Fact]
    public async Task The_service_stamps_the_sender_so_a_client_cannot_speak_as_another()
    {
        var (clients, seen, _) = await FullRoom(1100, 3);
        var impostor = clients[2];
        var victim = clients[0].Room!.Players.First(p => p.UserId == "1100");

        // The payload names the victim, yet the sender fields checked below must still give the
        // impostor.
        await impostor.RaiseEventAsync(Rooms.Chat, new Dictionary<string, WireValue>
        {
            ["turn"] = WireValue.Of(victim.UserId),
            ["PLAYERID"] = WireValue.Of(victim.NickName),
        });

        // The impostor is the third client and gets no echo of its own event, so only the first
        // two are read.
        foreach (var receiver in seen.Take(2))
        {
            var received = Assert.Single(await receiver.Events.WaitForCount(1)).Event;
            Assert.Equal("1102", received.SenderUserId);
            Assert.Equal(impostor.Room!.LocalActorNumber, received.SenderActorNumber);
        }
    }

    /// <summary>
    /// Each row holds a label for the failure message, the payload and a fragment the refusal must
    /// contain. The sizes sit one past their limits: 2049 characters and 33 keys.
    /// </summary>
    public static TheoryData<string, Dictionary<string, WireValue>?, string> BadEvents => new()
    {
        { "over 2 KB", new() { ["MESSAGE"] = WireValue.Of(new string('x', 2049)) }, "over the limit" },
        { "a float", new() { ["DiceValue"] = WireValue.Of(4.5) }, "integer or a text" },
        { "a text kind without text", new() { ["turn"] = new WireValue { Kind = WireValueKind.Text } }, "malformed" },
        { "an unknown kind", new() { ["turn"] = new WireValue { Kind = (WireValueKind)9, Int = 1 } }, "malformed" },
        { "an empty key", new() { [""] = WireValue.Of(1) }, "Key" },
        { "too many keys", Enumerable.Range(0, 33).ToDictionary(i => "k" + i, i => WireValue.Of(i)), "More than 32 keys" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task Malformed_events_are_refused_with_a_reason_and_nothing_is_sent(string what, Dictionary<string, WireValue>? data, string reason)
    {
        // Multiplying by ten leaves room for the second player's id: 7 gives 70 and 71, and 8
        // gives 80 and 81.
        var (clients, seen, _) = await FullRoom(server.NewPlayerId() * 10, 2);

        var refusal = await Assert.ThrowsAsync<HubException>(() => clients[0].RaiseEventAsync(23, data));
        // The sender can still raise after a refusal, and this fence bounds the check that nothing
        // came before it.
        await clients[0].RaiseEventAsync(Rooms.Fence, null);

        Assert.True(refusal.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {refusal.Message}");
        Assert.Empty(await seen[1].EventsBeforeFence(Rooms.Fence));
    }

    [Fact]
    public async Task An_event_outside_a_room_is_refused()
    {
        await using var loner = await server.Connect(1190);

        var refusal = await Assert.ThrowsAsync<HubException>(() => loner.RaiseEventAsync(19, null));

        Assert.Contains("Not in a room", refusal.Message);
    }

    [Fact]
    public async Task Property_changes_reach_every_member_with_the_changed_keys_only()
    {
        var (clients, seen, _) = await FullRoom(1300, 3);
        // A fraction is accepted as a room property, although the same kind of value is refused in
        // an event.
        var stake = WireValue.Of(2.5);

        await clients[0].SetRoomPropertiesAsync(new Dictionary<string, WireValue> { ["betAmount"] = stake });

        // The member that made the change is checked too: unlike events, property changes come
        // back to their sender.
        foreach (var (client, notified) in clients.Zip(seen))
        {
            var changed = Assert.Single(await notified.PropertiesChanged.WaitForCount(1));
            Assert.Equal(["betAmount"], changed.Keys);
            Assert.Equal(stake, changed["betAmount"]);
            Assert.Equal(stake, client.Room!.Properties["betAmount"]);
            // A key left out of the change keeps its value, so the change is merged into the
            // properties and does not replace them.
            Assert.Equal(WireValue.Of("Classic"), client.Room.Properties["SelectedMode"]);
        }
    }

    [Fact]
    public async Task The_shared_clock_reads_the_service_time_in_seconds()
    {
        await using var client = await server.Connect(1400);
        // Read before the sync, so it is a lower bound for the synced clock.
        var expected = (server.Time.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;

        await client.SyncClockAsync();

        // The upper bound allows twice the reported uncertainty plus one second: an uncertainty of
        // 0.05 permits 1.1 seconds above the expected time.
        Assert.InRange(client.ServerTime, expected, expected + client.ClockUncertainty * 2 + 1);
    }
}

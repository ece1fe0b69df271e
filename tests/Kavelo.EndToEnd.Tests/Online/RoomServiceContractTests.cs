/*
 * Runs the same scripted calls against each service named by RoomServiceLeg and compares the
 * outcomes, so a difference between implementations fails under the name of the service that
 * differs. Theory data pairs the service names with cases; a test then starts a leg for that
 * service, acts as one member through Run, and pumps with RunUntil until the expected callbacks
 * arrive. Listeners must be attached before the call under test, because results are collected
 * from events into local lists. The server comes from the class fixture and is shared by the
 * tests, while each test owns and disposes its leg.
 */
using Kavelo.Client.Platform;
using Kavelo.EndToEnd.Tests.Support;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>What every room service promises alike: the offline one, the in-process one the match tests run on, and the SignalR one over the real server.</summary>
public sealed class RoomServiceContractTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Expected when a connected online service turns a request down for its arguments, as opposed
    /// to the named RoomFailure codes expected while not connected.
    /// </summary>
    private const short OtherFailure = -1;

    /// <summary>One-key tables by name, or the tables that break a limit.</summary>
    private static Dictionary<string, object?> Table(string name) => name switch
    {
        "int" => new() { ["v"] = 7 },
        "text" => new() { ["v"] = "Classic" },
        "double" => new() { ["v"] = 12.5 },
        "float" => new() { ["v"] = 2.5f },
        "NaN" => new() { ["v"] = double.NaN },
        "long" => new() { ["v"] = 5L },
        "bool" => new() { ["v"] = true },
        "null" => new() { ["v"] = null },
        "33 keys" => Enumerable.Range(0, 33).ToDictionary(i => $"k{i}", i => (object?)i),
        "empty key" => new() { [""] = 1 },
        "65-character key" => new() { [new string('k', 65)] = 1 },
        "2100-byte text" => new() { ["v"] = new string('x', 2100) },
        _ => throw new ArgumentException(name),
    };

    /// <summary>Which tables a room property change and an event payload take.</summary>
    private static readonly (string Table, bool Property, bool Event)[] Rules =
    [
        ("int", true, true),
        ("text", true, true),
        ("double", true, false),
        ("float", true, false),
        ("NaN", false, false),
        ("long", false, false),
        ("bool", false, false),
        ("null", false, false),
        ("33 keys", false, false),
        ("empty key", false, false),
        ("65-character key", false, false),
        ("2100-byte text", false, false),
    ];

    /// <summary>
    /// Crosses each service with each rule twice, once as a property and once as an event: 12 rules
    /// give 24 cases per service. Only the table's name travels in the row; the test rebuilds the
    /// content through Table, so a name in Rules without an arm there throws.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Values
    {
        get
        {
            var data = new TheoryData<string, string, bool, bool>();
            foreach (var service in RoomServiceLeg.All)
                foreach (var (table, property, @event) in Rules)
                {
                    data.Add(service, table, true, property);
                    data.Add(service, table, false, @event);
                }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public async Task Every_service_takes_and_refuses_the_same_values_and_delivers_what_it_takes(string service, string table, bool asProperty, bool accepted)
    {
        var online = RoomServiceLeg.Online.Contains(service);
        // Delivery can only be observed by a second member, so online services get two in one
        // room. The offline one runs alone and is checked for acceptance only.
        await using var leg = online ? await RoomServiceLeg.InOneRoom(service, fixture.Server, 2) : await RoomServiceLeg.Start(service, fixture.Server, 1);
        var values = Table(table);
        var received = new List<IReadOnlyDictionary<string, object>>();
        if (online)
            leg.Run(1, r =>
            {
                r.RoomPropertiesChanged.AddListener(received.Add);
                r.EventReceived.AddListener(e => received.Add((Dictionary<string, object>)e.Data!));
            });

        // Captured rather than asserted inside the callback, so that one comparison covers both
        // outcomes. Only an ArgumentException counts as a refusal.
        Exception? refusal = null;
        leg.Run(0, r =>
        {
            try
            {
                if (asProperty) r.SetRoomProperties(values!);
                else r.RaiseEvent(20, values!); // a chat message: the referee relays it as it is
            }
            catch (ArgumentException e)
            {
                refusal = e;
            }
        });

        Assert.True(accepted == (refusal == null), $"{service}: {table} as {(asProperty ? "a property" : "an event")} was {(refusal == null ? "taken" : "refused: " + refusal.Message)}");
        if (!accepted || !online) return;
        Assert.True(leg.RunUntil(() => received.Count > 0), $"{service}: the other member was given nothing");
        // A float is expected to arrive as a double: 2.5f must be received as 2.5, and the boxed
        // values would not compare equal without this conversion. An int such as 7 stays an int.
        // No null gets this far, since Rules accepts none.
        var widened = values.ToDictionary(kv => kv.Key, kv => kv.Value is float f ? (double)f : kv.Value!);
        Assert.Equal(widened, received[0]);
    }

    public static TheoryData<string, string, short> Refusals
    {
        get
        {
            var data = new TheoryData<string, string, short>();
            foreach (var service in RoomServiceLeg.All)
            {
                // These cases run for the offline service too. Only the random join has a code of
                // its own; create and join by name share one.
                data.Add(service, "create, not connected", RoomFailure.GameDoesNotExist);
                data.Add(service, "random join, not connected", RoomFailure.NoRandomMatchFound);
                data.Add(service, "join, not connected", RoomFailure.GameDoesNotExist);
            }
            foreach (var service in RoomServiceLeg.Online)
            {
                data.Add(service, "create for 5 players", OtherFailure);
                data.Add(service, "create with a 65-character name", OtherFailure);
                data.Add(service, "random join for 5 players", OtherFailure);
                data.Add(service, "join a name with a control character", OtherFailure);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Every_service_refuses_a_create_or_join_it_cannot_make_with_the_same_code(string service, string call, short expected)
    {
        await using var leg = await RoomServiceLeg.Start(service, fixture.Server, 1);
        // The case name itself decides the connection: "join, not connected" skips this step,
        // "create for 5 players" takes it. A new case must keep that suffix if it is to run
        // unconnected.
        if (!call.EndsWith("not connected")) leg.ConnectAll();
        var failures = new List<RoomFailure>();
        leg.Run(0, r =>
        {
            // All three events feed one list, so the single-item assertion below also catches a
            // refusal reported twice or through two events.
            r.CreateRoomFailed.AddListener(failures.Add);
            r.JoinRandomFailed.AddListener(failures.Add);
            r.JoinRoomFailed.AddListener(failures.Add);
            switch (call)
            {
                case "create for 5 players": r.CreateRoom("r", new RoomOptions { MaxPlayers = 5 }); break;
                case "create with a 65-character name": r.CreateRoom(new string('r', 65), new RoomOptions()); break;
                case "random join for 5 players": r.JoinRandomRoom(new Dictionary<string, object>(), 5); break;
                case "join a name with a control character": r.JoinRoom("r\n1"); break;
                // The prefix arms must stay below the exact names. Placed first, this one would
                // also catch "create for 5 players" and send it without its player limit. "create,
                // not connected" lands here, and "join, not connected" falls through to the
                // default.
                case var c when c.StartsWith("create"): r.CreateRoom("r", new RoomOptions()); break;
                case var c when c.StartsWith("random"): r.JoinRandomRoom(new Dictionary<string, object>(), 0); break;
                default: r.JoinRoom("r"); break;
            }
        });

        Assert.True(leg.RunUntil(() => failures.Count > 0), $"{service}: no refusal");
        Assert.Equal(expected, Assert.Single(failures).ReturnCode);
        Assert.False(leg.Rooms[0].InRoom);
    }

    public static TheoryData<string> Services => new(RoomServiceLeg.All);

    [Theory]
    [MemberData(nameof(Services))]
    public async Task In_offline_mode_the_device_plays_alone_as_master_on_its_own_clock(string service)
    {
        await using var leg = await RoomServiceLeg.Start(service, fixture.Server, 1);
        if (RoomServiceLeg.Online.Contains(service)) leg.ConnectAll();
        var room = leg.Rooms[0];
        var heard = new List<string>();
        leg.Run(0, r =>
        {
            r.OfflineMode = true;
            r.Disconnected.AddListener(heard.Add);
            r.RaiseEvent(24, new Dictionary<string, object> { ["DiceValue"] = 3 });
            r.SetRoomProperties(new Dictionary<string, object> { ["StartTime"] = 1.5 });
        });
        // Lets work already posted to the device run first, so a late Disconnected would be in the
        // list before it is asserted empty.
        leg.RunUntil(() => !leg.Hosts[0].Device.HasPosted);
        // Moving the clock after the switch shows that ServerTime follows it; a time frozen at the
        // switch would be 7 behind.
        leg.Clock.Advance(7);

        Assert.Empty(heard);
        Assert.True(room.OfflineMode);
        Assert.False(room.IsConnected);
        Assert.False(room.InRoom);
        Assert.True(room.IsMasterClient);
        Assert.Null(room.CurrentRoom);
        Assert.Empty(room.RoomList);
        if (RoomServiceLeg.Online.Contains(service)) Assert.Equal(leg.UserIds[0], room.UserId);
        Assert.Equal(new RoomPlayer(1, room.UserId, "Leg0"), room.LocalPlayer);
        Assert.Equal(room.LocalPlayer, room.MasterClient);
        Assert.Equal([room.LocalPlayer!], room.PlayerList);
        Assert.Equal(leg.Clock.Now, room.ServerTime);
    }

    public static TheoryData<string> OnlineServices => new(RoomServiceLeg.Online);

    [Theory]
    [MemberData(nameof(OnlineServices))]
    public async Task When_the_master_leaves_the_others_hear_of_the_departure_and_then_of_the_new_master(string service)
    {
        await using var leg = await RoomServiceLeg.InOneRoom(service, fixture.Server, 3);
        var heard = new List<string>();
        for (var i = 1; i < 3; i++)
        {
            // A for loop shares one variable among its closures, and the listeners run after it
            // ends; without this copy both would report 3.
            var who = i;
            leg.Run(i, r =>
            {
                r.PlayerLeftRoom.AddListener(p => heard.Add($"{who} left {p.UserId}"));
                r.MasterClientSwitched.AddListener(p => heard.Add($"{who} master {p.UserId}"));
            });
        }

        leg.Run(0, r => r.LeaveRoom(becomeInactive: false));
        // Four entries are two remaining members times two events. The leaver's own state is
        // awaited as well, because it is asserted below.
        Assert.True(leg.RunUntil(() => heard.Count == 4 && !leg.Rooms[0].InRoom), $"{service}: heard {string.Join("; ", heard)}");

        var (gone, next) = (leg.UserIds[0], leg.UserIds[1]);
        // Entries of the two members may interleave, so the order is checked for each separately:
        // the departure first, then the new master.
        foreach (var who in new[] { 1, 2 })
            Assert.Equal([$"{who} left {gone}", $"{who} master {next}"], heard.Where(h => h.StartsWith($"{who} ")));
        Assert.Equal([false, true, false], leg.Rooms.Select(r => r.IsMasterClient));
        Assert.Equal([next, leg.UserIds[2]], leg.Rooms[2].PlayerList.Select(p => p.UserId));
    }
}

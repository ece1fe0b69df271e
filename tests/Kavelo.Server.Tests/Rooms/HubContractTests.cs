/*
 * Checks the room hub's contract from both ends. One test compares by reflection the signatures of
 * IRoomHub with the public methods RoomHub declares. The other starts RecordingHost, a real server
 * on loopback, drives SignalRRoomConnection through its calls and compares what RecordingHub
 * queued with the expected list, in order. SignalR makes a new hub object for each call, so the
 * queue is a singleton shared by the host and the hub objects. The hub sends its notifications
 * from within JoinLobby, RaiseEvent and LeaveRoom, so those calls must come before the waits at
 * the end of the test.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Protocol.Rooms.Compact;
using Kavelo.Server.Rooms;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>The room hub and the Protocol client agree on every method, its arguments and the notifications, as declared once in Kavelo.Protocol.</summary>
public sealed class HubContractTests
{
    /// <summary>
    /// LastSequence counts in two places: the event notice goes out as 4 + 1 = 5, and the client is
    /// then expected to rejoin with 5.
    /// </summary>
    private static readonly RoomSnapshot Room = new() { Name = "r1", MaxPlayers = 2, Players = [new RoomPlayer(1, "7", "Asha", false)], MasterActorNumber = 1, LocalActorNumber = 1, LastSequence = 4 };
    private static readonly MatchSteps Steps = new() { Steps = "S0C3R04", StartedAt = 12.5, SeedHash = "ab12" };
    private static readonly RoomListEntry Listed = new("r1", new Dictionary<string, WireValue> { ["SelectedMode"] = WireValue.Of("Classic") }, 1, 2, true, false);

    /// <summary>
    /// Both sides are turned into sorted text, so a failure shows the signature that differs,
    /// whatever the order of declaration.
    /// </summary>
    [Fact]
    public void The_service_hub_offers_exactly_the_declared_methods_and_sends_the_declared_notifications()
    {
        var declared = typeof(IRoomHub).GetMethods().Select(Signature).Order().ToList();
        // DeclaredOnly leaves out what Hub declares, and the base definition check drops overrides
        // such as OnConnectedAsync, whose first declaration is in Hub. What remains is what
        // SignalR lets a client call, so a public helper added to RoomHub fails the test unless
        // IRoomHub declares it too.
        var offered = typeof(RoomHub).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.GetBaseDefinition().DeclaringType == typeof(RoomHub)).Select(Signature).Order().ToList();
        Assert.Equal(declared, offered);
        Assert.True(typeof(Hub<IRoomClient>).IsAssignableFrom(typeof(RoomHub)));
        // Only names are compared here. A notification added to IRoomClient needs its constant in
        // this list as well.
        Assert.Equal(typeof(IRoomClient).GetMethods().Select(m => m.Name).Order(), new[] { RoomClientMethods.RoomNotice, RoomClientMethods.RoomListUpdated, RoomClientMethods.Closing }.Order());
    }

    [Fact]
    public async Task Every_call_of_the_protocol_client_reaches_the_declared_hub_method_with_its_arguments_and_every_notification_reaches_the_client()
    {
        // Declared before the connection and so disposed after it, as await using works in reverse
        // order: the client closes while its server still runs.
        await using var host = await RecordingHost.StartAsync();
        await using var connection = new SignalRRoomConnection(host.Address, () => Task.FromResult<string?>("token"), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        var lists = new Recorder<IReadOnlyList<RoomListEntry>>();
        var events = new Recorder<RoomEvent>();
        var closing = new Recorder<string>();
        // The handlers are attached before connecting, so no notification can arrive ahead of its
        // recorder.
        connection.RoomListUpdated += lists.Add;
        connection.EventReceived += (e, _) => events.Add(e);
        connection.Closing += closing.Add;
        // One table with a number and a string serves four calls, so both kinds of value cross the
        // wire as creation, search, change and event data.
        var properties = new Dictionary<string, WireValue> { ["StartTime"] = WireValue.Of(1.5), ["room_no"] = WireValue.Of("R1") };
        var create = new CreateRoomRequest { MaxPlayers = 2, CustomProperties = properties, LobbyPropertyKeys = ["room_no"], PublishUserId = true };
        var random = new JoinRandomRequest { ExpectedProperties = properties };

        await connection.ConnectAsync("Asha");
        await connection.SetNickNameAsync("Ravi");
        await connection.JoinLobbyAsync();
        await connection.LeaveLobbyAsync();
        await connection.CreateRoomAsync(create);
        await connection.JoinRandomRoomAsync(random);
        await connection.JoinRoomAsync("r1");
        await connection.SetRoomOpenAsync(false);
        await connection.SetRoomVisibleAsync(true);
        await connection.SetRoomPropertiesAsync(properties);
        // 7 and 8 are the fixed answers of RecordingHub. They differ, so an answer given to the
        // wrong call would show.
        Assert.Equal(7, await connection.RaiseEventAsync(24, properties, "call-1"));
        Assert.Equal(8, await connection.RollDiceAsync(2, "call-2"));
        Assert.Equal(Steps, await connection.GetMatchStepsAsync());
        // Makes two hub calls by itself, as the expected list shows: the latest nick name again,
        // "Ravi" and not "Asha", and then RejoinRoom for the room it was in.
        await connection.ReconnectAsync();
        await connection.LeaveRoomAsync(becomeInactive: true);

        // One copy serves all the checks below, so a call that arrives meanwhile cannot make them
        // disagree.
        var calls = host.Calls.ToList();
        // The order counts. GetServerTime is filtered out because the client calls it of its own
        // accord, so it has no fixed place among the calls made above.
        Assert.Equal(
        [
            (nameof(IRoomHub.SetNickName), ["Asha"]),
            (nameof(IRoomHub.SetNickName), ["Ravi"]),
            (nameof(IRoomHub.JoinLobby), []),
            (nameof(IRoomHub.LeaveLobby), []),
            (nameof(IRoomHub.CreateRoom), [create]),
            (nameof(IRoomHub.JoinRandomRoom), [random]),
            (nameof(IRoomHub.JoinRoom), ["r1"]),
            (nameof(IRoomHub.SetRoomOpen), [false]),
            (nameof(IRoomHub.SetRoomVisible), [true]),
            (nameof(IRoomHub.SetRoomProperties), [properties]),
            (nameof(IRoomHub.RaiseEvent), [(byte)24, properties, "call-1"]),
            (nameof(IRoomHub.RollDice), [2, "call-2"]),
            (nameof(IRoomHub.GetMatchSteps), []),
            (nameof(IRoomHub.SetNickName), ["Ravi"]),
            // Back after the event notice it heard.
            (nameof(IRoomHub.RejoinRoom), ["r1", Room.LastSequence + 1]),
            (nameof(IRoomHub.LeaveRoom), [true]),
        ], calls.Where(c => c.Method != nameof(IRoomHub.GetServerTime)).Select(c => (c.Method, c.Args)), new CallComparer());
        // The test never asks for the server time itself, so this shows that the client does,
        // without fixing when or how often.
        Assert.Contains(calls, c => c.Method == nameof(IRoomHub.GetServerTime));
        // The lobby's later pages are the hub's alone: the client keeps the lobby from the first page and the updates.
        Assert.Equal([nameof(IRoomHub.GetRoomList)], typeof(IRoomHub).GetMethods().Select(m => m.Name).Except(calls.Select(c => c.Method)));

        // The hub's notifications, sent through the declared client interface, reach the client's handlers.
        var listed = Assert.Single((await lists.WaitUntil(l => l.Any(list => list.Count > 0))).Single(list => list.Count > 0));
        // Compared field by field, since a dictionary equals only itself and the received one was
        // built anew from the wire.
        Assert.Equal((Listed.Name, Listed.PlayerCount, Listed.MaxPlayers, WireValue.Of("Classic")), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.Properties["SelectedMode"]));
        Assert.Equal(24, (await events.WaitForCount(1))[0].Code);
        Assert.Equal("bye", (await closing.WaitForCount(1))[0]);
    }

    /// <summary>
    /// Gives for example "System.Threading.Tasks.Task SetNickName(System.String)". Parameter names
    /// and nullable reference marks do not show, so a change to those alone passes.
    /// </summary>
    private static string Signature(MethodInfo m) => $"{m.ReturnType} {m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType))})";

    /// <summary>Arguments compared by value, tables and records alike.</summary>
    private sealed class CallComparer : IEqualityComparer<(string Method, object?[] Args)>
    {
        /// <summary>
        /// The lengths are compared first because Zip stops at the shorter list: without that, no
        /// arguments would equal any arguments.
        /// </summary>
        public bool Equals((string Method, object?[] Args) x, (string Method, object?[] Args) y) =>
            x.Method == y.Method && x.Args.Length == y.Args.Length && x.Args.Zip(y.Args).All(a => Same(a.First, a.Second));

        /// <summary>
        /// Hashes the method name alone, which keeps the rule that equal calls have equal hashes.
        /// Tables that Same finds equal may well hash differently.
        /// </summary>
        public int GetHashCode((string Method, object?[] Args) obj) => obj.Method.GetHashCode(StringComparison.Ordinal);

        /// <summary>
        /// Equal counts, with every key of one found in the other with an equal value, mean equal
        /// tables. Requests hold tables, so they are taken apart and call back in here. The rest
        /// goes to Equals, where boxed numbers must also have the same type: the byte 24 does not
        /// equal the int 24, hence the cast in the expected list. Two nulls match no pattern above
        /// and are equal there.
        /// </summary>
        private static bool Same(object? a, object? b) => (a, b) switch
        {
            (IReadOnlyDictionary<string, WireValue> x, IReadOnlyDictionary<string, WireValue> y) => x.Count == y.Count && x.All(kv => y.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value)),
            (CreateRoomRequest x, CreateRoomRequest y) => x.MaxPlayers == y.MaxPlayers && x.PublishUserId == y.PublishUserId && x.LobbyPropertyKeys.SequenceEqual(y.LobbyPropertyKeys) && Same(x.CustomProperties, y.CustomProperties),
            (JoinRandomRequest x, JoinRandomRequest y) => x.MaxPlayers == y.MaxPlayers && Same(x.ExpectedProperties, y.ExpectedProperties),
            _ => Equals(a, b),
        };
    }

    /// <summary>A SignalR host with the service's protocol settings and a hub that only records its calls.</summary>
    private sealed class RecordingHost : IAsyncDisposable
    {
        private readonly WebApplication _app;

        /// <summary>
        /// Private, so a host can be had only from StartAsync, when it is already listening.
        /// </summary>
        private RecordingHost(WebApplication app, ConcurrentQueue<(string, object?[])> calls)
        {
            _app = app;
            Calls = calls;
        }

        public ConcurrentQueue<(string Method, object?[] Args)> Calls { get; }

        /// <summary>
        /// Holds the real port only once the application has started; before that it would still
        /// read port 0.
        /// </summary>
        public Uri Address => new(_app.Urls.First());

        public static async Task<RecordingHost> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system pick a free port, so test runs side by side do not collide.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            var calls = new ConcurrentQueue<(string, object?[])>();
            // The same queue object goes to every hub instance and to the test.
            builder.Services.AddSingleton(calls);
            // TableFormatter is asked first, and the resolver already in the options serves the
            // other types. Wrapping the old resolver keeps what it could do; replacing it would
            // leave the requests and results without a formatter.
            builder.Services.AddSignalR().AddMessagePackProtocol(o => o.SerializerOptions = o.SerializerOptions.WithResolver(
                CompositeResolver.Create([new TableFormatter()], [o.SerializerOptions.Resolver])));
            var app = builder.Build();
            app.UseWebSockets();
            // The connection is given only the base address, so the hub has to sit at the path
            // where the client looks for it.
            app.MapHub<RecordingHub>(RoomHubMethods.Path);
            await app.StartAsync();
            return new RecordingHost(app, calls);
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    /// <summary>
    /// Implementing IRoomHub makes the compiler demand each declared method here, so a new one
    /// cannot be forgotten. Keep no state in fields: the object lives for one call.
    /// </summary>
    private sealed class RecordingHub(ConcurrentQueue<(string, object?[])> calls) : Hub<IRoomClient>, IRoomHub
    {
        /// <summary>
        /// Queues the call before it returns, so a call is recorded ahead of its notification and
        /// its answer. As the test awaits each call, the queue keeps the test's order. A call
        /// without arguments gives an empty array, which matches [] in the expected list.
        /// </summary>
        private Task Record(string method, params object?[] args)
        {
            calls.Enqueue((method, args));
            return Task.CompletedTask;
        }

        /// <summary>
        /// Every way into a room gives the same one, so after any of them the client is in "r1" and
        /// has heard up to 4.
        /// </summary>
        private static JoinResult Entered => new() { Code = RoomReturnCode.Ok, Room = Room };

        public Task SetNickName(string nickName) => Record(nameof(SetNickName), nickName);

        public async Task<RoomListEntry[]> JoinLobby()
        {
            await Record(nameof(JoinLobby));
            // The entry goes out only as a notification while the returned page is empty, so a
            // list with entries on the client proves that the notification arrived.
            await Clients.Caller.RoomListUpdated([Listed]);
            return [];
        }

        public async Task<RoomListEntry[]> GetRoomList(int page)
        {
            await Record(nameof(GetRoomList), page);
            return [];
        }

        public Task LeaveLobby() => Record(nameof(LeaveLobby));

        public async Task<JoinResult> CreateRoom(CreateRoomRequest request)
        {
            await Record(nameof(CreateRoom), request);
            return Entered;
        }

        public async Task<JoinResult> JoinRandomRoom(JoinRandomRequest request)
        {
            await Record(nameof(JoinRandomRoom), request);
            return Entered;
        }

        public async Task<JoinResult> JoinRoom(string name)
        {
            await Record(nameof(JoinRoom), name);
            return Entered;
        }

        public async Task<JoinResult> RejoinRoom(string name, long lastSequence)
        {
            await Record(nameof(RejoinRoom), name, lastSequence);
            return Entered;
        }

        /// <summary>
        /// Sends the closing notice here because leaving is the test's last call, so nothing after
        /// it depends on the connection.
        /// </summary>
        public async Task LeaveRoom(bool becomeInactive)
        {
            await Record(nameof(LeaveRoom), becomeInactive);
            await Clients.Caller.Closing("bye");
        }

        public Task SetRoomOpen(bool isOpen) => Record(nameof(SetRoomOpen), isOpen);

        public Task SetRoomVisible(bool isVisible) => Record(nameof(SetRoomVisible), isVisible);

        public Task SetRoomProperties(Dictionary<string, WireValue> changes) => Record(nameof(SetRoomProperties), changes);

        public async ValueTask<long> RaiseEvent(byte code, Dictionary<string, WireValue>? data, string? callId)
        {
            await Record(nameof(RaiseEvent), code, data, callId);
            // Sent before the method returns, so it is on the connection ahead of the answer. It
            // carries the next number, 5, and names actor 2 as the sender, while the client itself
            // is actor 1.
            await Clients.Caller.RoomNotice(new RoomNotice { RoomName = Room.Name, Sequence = Room.LastSequence + 1, Kind = RoomNoticeKind.Event, Event = new RoomEvent(code, data, 2, "8") });
            return 7;
        }

        public async ValueTask<long> RollDice(int playerIndex, string? callId)
        {
            await Record(nameof(RollDice), playerIndex, callId);
            return 8;
        }

        public async Task<MatchSteps> GetMatchSteps()
        {
            await Record(nameof(GetMatchSteps));
            return Steps;
        }

        /// <summary>
        /// Returns a plain double, so it adds to the queue directly and awaits nothing.
        /// </summary>
        public double GetServerTime()
        {
            calls.Enqueue((nameof(GetServerTime), []));
            return 1000;
        }
    }
}

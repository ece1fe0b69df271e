/*
 * Runs four scenarios against real server processes: shared sign-in and pictures, a killed node, a
 * hung node and a node stopped with SIGTERM. Each test gets its cluster from InitializeAsync and
 * reaches it through the gateway's address, through a chosen node's address, or both. The failure
 * tests share one order: build up connections or traffic, hurt one node, then wait with a time
 * limit for the others to take over. Waits on events go through TaskCompletionSource objects
 * completed by connection handlers, which must be attached before the fault.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavelo.EndToEnd.Tests.Support;
using Kavelo.Protocol.Client;
using SkiaSharp;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>Three server processes behind the gateway on one PostgreSQL database: what every node shares, and players' connections through a node's loss.</summary>
[Trait("Category", "ProcessCluster")]
public sealed class ProcessClusterGatewayTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// of the class for each test, so a node killed in one test is not missing in the next.
    /// </summary>
    private ProcessCluster _cluster = null!;

    /// <summary>
    /// The sign-in limit is raised because the room test signs in 18 players in quick succession,
    /// all from this machine.
    /// </summary>
    public async Task InitializeAsync() => _cluster = await ProcessCluster.StartAsync(3,
        "--Kavelo:RateLimits:SignInPerMinute=1000", "--Kavelo:RateLimits:MoneyWritesPerMinute=1000", "--Logging:LogLevel:Default=Warning");

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task Sign_in_tokens_pictures_and_the_operator_key_hold_on_every_node()
    {
        var nodes = _cluster.Nodes;
        // The ID token of node 0's provider signs in at node 1, and node 1's access token is taken by node 2.
        var email = $"tara-{Guid.NewGuid():N}@example.in";
        var idToken = (await LoopbackServer.PostAsync(nodes[0].Http, "/identity/dev/sign-in", ("email", email), ("name", "Tara"))).GetProperty("id_token").GetString()!;
        var login = await LoopbackServer.PostAsync(nodes[1].Http, "/api/login", ("email", email), ("first_name", "Tara"), ("device_type", "android"),
            ("device_token", "abcdefghijklmnopqrstuv"), ("id_token", idToken));
        var (id, token) = (login.GetProperty("player_id").GetString()!, login.GetProperty("token").GetString()!);
        using var atNode2 = nodes[2].As(token);

        // A picture uploaded through node 2 is served by every node and the gateway, at the gateway's address.
        var png = Picture();
        using var form = new MultipartFormDataContent { { new StringContent(id), "player_id" }, { new ByteArrayContent(png), "profile_image", "me.png" } };
        using var saved = await atNode2.PostAsync("/api/players/profile-image/save", form);
        var image = (await saved.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("image").GetString()!;
        Assert.True(saved.IsSuccessStatusCode, image);
        // The trailing slash that Uri.ToString gives a bare host is trimmed, or the expected
        // prefix would hold "//media".
        Assert.StartsWith(_cluster.Gateway.ToString().TrimEnd('/') + "/media/profiles/", image);
        // Only the path is kept, so that the same picture can be asked of each node's own address
        // as well as the gateway's.
        var path = new Uri(image).AbsolutePath;
        var served = new List<byte[]>();
        foreach (var address in nodes.Select(n => n.Address).Append(_cluster.Gateway))
        {
            using var http = new HttpClient { BaseAddress = address };
            served.Add(await http.GetByteArrayAsync(path));
        }
        // The copies are compared with one another, not with the uploaded bytes, so the server may
        // store the picture re-encoded. The decoded size below ties them to what Picture() drew.
        Assert.All(served, bytes => Assert.Equal(served[0], bytes));
        using (var decoded = SKBitmap.Decode(served[0]))
            Assert.Equal((24, 16), (decoded.Width, decoded.Height));

        // One operator key for the cluster.
        foreach (var node in nodes)
        {
            using var admin = _cluster.Operator(node);
            using var answer = await admin.GetAsync($"/admin/players/{id}");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }

    [Fact]
    public async Task Room_connections_through_the_gateway_come_back_through_another_node_after_theirs_is_killed()
    {
        using var gateway = new HttpClient { BaseAddress = _cluster.Gateway };
        // Each connection is kept with two signals: Dropped completes at its first loss, Back at
        // its first reconnection.
        var clients = new List<(SignalRRoomConnection Room, TaskCompletionSource Dropped, TaskCompletionSource Back)>();
        try
        {
            // Spread by the gateway over the three nodes; one player each, since a player's new connection replaces the old.
            for (var i = 0; i < 18; i++)
            {
                var (_, own) = await LoopbackServer.SignInAsync(gateway, $"p{i}-{Guid.NewGuid():N}@example.in", $"P{i}");
                var room = new SignalRRoomConnection(_cluster.Gateway, () => Task.FromResult<string?>(own));
                // Continuations run asynchronously so that completing the signal inside an event
                // handler does not run the waiting test code on the connection's own thread.
                var dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var back = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // Attached before connecting, so no drop goes unseen. TrySetResult lets the event
                // come again without throwing.
                room.Disconnected += _ => dropped.TrySetResult();
                room.Reconnected += () => back.TrySetResult();
                await room.ConnectAsync($"P{i}");
                await room.JoinLobbyAsync();
                clients.Add((room, dropped, back));
            }

            _cluster.Nodes[1].Kill();
            var killed = System.Diagnostics.Stopwatch.StartNew();

            // The wait below ends early only if all 18 connections drop. Otherwise the full 5
            // seconds pass, and the connections whose Dropped signal is complete by then are taken
            // as the killed node's.
            var lost = new List<(SignalRRoomConnection Room, TaskCompletionSource Dropped, TaskCompletionSource Back)>();
            // The connections of the killed node drop at once (their sockets close); give the others a moment to show none did.
            await Task.WhenAny(Task.WhenAll(clients.Select(c => c.Dropped.Task)), Task.Delay(TimeSpan.FromSeconds(5)));
            lost.AddRange(clients.Where(c => c.Dropped.Task.IsCompleted));
            Assert.NotEmpty(lost);
            // Losing all 18 would mean the fault reached beyond node 1, and the reconnections
            // would then prove nothing about the nodes left running.
            Assert.True(lost.Count < clients.Count, "every connection dropped");
            var allBack = Task.WhenAll(lost.Select(c => c.Back.Task));
            // WhenAny does not throw when the time runs out, so the assertion below can report how
            // many came back, along with the surviving nodes' failures.
            await Task.WhenAny(allBack, Task.Delay(TimeSpan.FromMinutes(2)));
            Assert.True(allBack.IsCompleted, $"{lost.Count(c => c.Back.Task.IsCompleted)} of {lost.Count} back, {lost.Count(c => c.Room.IsConnected)} connected;\n"
                + $"node 0: {_cluster.FailuresOf(0)}\nnode 2: {_cluster.FailuresOf(2)}");
            output.WriteLine($"{lost.Count} of {clients.Count} connections dropped with the killed node; all back through the gateway {killed.Elapsed.TotalSeconds:F1} s after the kill");
            foreach (var (room, _, _) in lost)
            {
                Assert.True(room.IsConnected);
                // A call that needs an answer from the server shows that the new connection works,
                // beyond merely being reported as connected.
                await room.JoinLobbyAsync();
            }
        }
        finally
        {
            foreach (var (room, _, _) in clients)
                await room.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_hung_node_is_declared_dead_within_15_seconds_and_a_room_elsewhere_moves_its_master_on()
    {
        var nodes = _cluster.Nodes;
        // Connects straight to a node, past the gateway, so the test knows which player the freeze
        // will hit.
        SignalRRoomConnection Connect(ProcessCluster.Node node, string token) => new(node.Address, () => Task.FromResult<string?>(token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        var (_, asha) = await LoopbackServer.SignInAsync(nodes[0].Http, $"asha-{Guid.NewGuid():N}@example.in", "Asha");
        var (_, bala) = await LoopbackServer.SignInAsync(nodes[0].Http, $"bala-{Guid.NewGuid():N}@example.in", "Bala");
        await using var a = Connect(nodes[0], asha);
        await using var b = Connect(nodes[2], bala);
        await a.ConnectAsync("Asha");
        await b.ConnectAsync("Bala");
        var name = $"hung-{Guid.NewGuid():N}";
        // The room lives on node 0, its creator's; Bala, on node 2, becomes its master when Asha leaves and comes back.
        Assert.True((await a.CreateRoomAsync(new Protocol.Rooms.CreateRoomRequest { Name = name, MaxPlayers = 4 })).Succeeded);
        Assert.True((await b.JoinRoomAsync(name)).Succeeded);
        await a.LeaveRoomAsync(becomeInactive: false);
        var rejoined = await a.JoinRoomAsync(name);
        Assert.True(rejoined.Succeeded);
        // Bala must be master before the freeze: were it Asha, nothing would have to move and the
        // wait below would run out.
        Assert.NotEqual(rejoined.Room!.MasterActorNumber, rejoined.Room.LocalActorNumber);
        var master = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the freeze so the switch cannot be missed; the first new master's
        // number is the one kept.
        a.MasterClientSwitched += player => master.TrySetResult(player.ActorNumber);

        // Unlike a killed process, a frozen one does not close its sockets, so the other nodes
        // have to notice its silence.
        nodes[2].Freeze();
        var frozen = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            await Task.WhenAny(master.Task, Task.Delay(TimeSpan.FromSeconds(15)));
            Assert.True(master.Task.IsCompleted, $"the master had not moved on {frozen.Elapsed.TotalSeconds:F1} s after node 2 froze");
            output.WriteLine($"node 2 declared dead and the room's master moved on {frozen.Elapsed.TotalSeconds:F1} s after it froze");
            // The task is already complete here, so the await returns at once. Asha is the one
            // player left to take over.
            Assert.Equal(a.Room!.LocalActorNumber, await master.Task);
        }
        finally
        {
            // Found declared dead, it ends itself.
            nodes[2].Thaw();
        }
    }

    [Fact]
    public async Task A_node_stopped_with_sigterm_drains_so_that_no_request_through_the_gateway_fails()
    {
        using var gateway = new HttpClient { BaseAddress = _cluster.Gateway };
        var (id, token) = await LoopbackServer.SignInAsync(gateway, $"dev-{Guid.NewGuid():N}@example.in", "Dev");
        using var player = LoopbackServer.As(_cluster.Gateway, token);
        // A plain list is enough, since each Ask is awaited before the next begins.
        var answers = new List<HttpStatusCode>();
        async Task Ask()
        {
            using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["player_id"] = id });
            using var response = await player.PostAsync("/api/players/details", content);
            // The status is only recorded here and judged at the end; a request that gets no
            // answer at all throws and fails the test at once.
            answers.Add(response.StatusCode);
        }
        for (var i = 0; i < 20; i++)
            await Ask();

        _cluster.Nodes[1].Terminate();
        // Asked all through the drain and after the node has gone.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        // Requests follow one another without a pause for as long as the process lives, so they
        // span the whole drain. The deadline turns a node that never exits into a failure instead
        // of an endless loop.
        while (!_cluster.Nodes[1].HasExited)
        {
            Assert.True(DateTime.UtcNow < deadline, "node 1 did not stop");
            await Ask();
        }
        // With node 1 gone, these 20 must all be answered by the two nodes left.
        for (var i = 0; i < 20; i++)
            await Ask();

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        output.WriteLine($"{answers.Count} requests through the gateway across node 1's drain and stop, all answered 200");
    }

    /// <summary>
    /// Draws a one-colour PNG of 24 by 16. The sides differ, so a picture served with width and
    /// height swapped would fail the size check.
    /// </summary>
    private static byte[] Picture()
    {
        using var bitmap = new SKBitmap(24, 16);
        bitmap.Erase(new SKColor(200, 40, 90));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

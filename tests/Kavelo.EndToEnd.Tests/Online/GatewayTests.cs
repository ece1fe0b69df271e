/*
 * Runs the gateway on a loopback port and checks it from the client's side, once before a real
 * server and once before two fake nodes. Nodes start first, because the gateway is given their
 * addresses as start-up settings. A fake node answers the readiness probe from a flag the test
 * flips, while batches of requests show which nodes the gateway still uses. A change takes effect
 * only once a probe has seen it, so the test polls for the expected set of names.
 */
using System.Net;
using Kavelo.EndToEnd.Tests.Support;
using Kavelo.Gateway;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>The gateway in front of the nodes: what it routes, and that it drops a node that is not ready and takes it back.</summary>
public sealed class GatewayTests
{
    [Fact]
    public async Task The_game_api_and_a_room_connection_go_through_the_gateway_to_a_real_node()
    {
        await using var node = await LoopbackServer.StartAsync();
        await using var gateway = await StartGatewayAsync(node.Address);
        using var http = new HttpClient { BaseAddress = gateway.Address };

        // Sign-in uses the gateway's client rather than the node's own, so the plain HTTP calls
        // are routed too, not just the room connection.
        var (_, token) = await LoopbackServer.SignInAsync(http, $"gate-{Guid.NewGuid():N}@example.in", "Gita");
        await using var room = new SignalRRoomConnection(gateway.Address, () => Task.FromResult<string?>(token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        await room.ConnectAsync("Gita");
        var created = await room.CreateRoomAsync(new CreateRoomRequest { Name = "through-the-gateway", MaxPlayers = 2 });

        Assert.Equal(RoomReturnCode.Ok, created.Code);
        Assert.Equal("through-the-gateway", created.Room!.Name);
    }

    [Fact]
    public async Task A_node_that_stops_being_ready_gets_no_more_requests_until_it_is_ready_again()
    {
        await using var a = await FakeNode.StartAsync("a");
        await using var b = await FakeNode.StartAsync("b");
        await using var gateway = await StartGatewayAsync(a.Address, b.Address);
        using var http = new HttpClient { BaseAddress = gateway.Address };

        // Both nodes must be seen in use first; otherwise a later run of answers from b alone
        // would prove nothing about a being dropped.
        Assert.Equal(["a", "b"], await AnswerersUntil(http, seen => seen.SetEquals(["a", "b"])));

        a.Ready = false;
        // Once the probe has seen it, every answer comes from b.
        await AnswerersUntil(http, seen => seen.SetEquals(["b"]));
        // A fresh batch must also come from b alone, so the drop holds beyond the batch that ended
        // the wait.
        Assert.Equal(["b"], await Answerers(http, 20));

        a.Ready = true;
        Assert.Equal(["a", "b"], await AnswerersUntil(http, seen => seen.SetEquals(["a", "b"])));
    }

    private static async Task<RunningGateway> StartGatewayAsync(params Uri[] nodes)
    {
        // Port 0 lets the system pick a free port. Node addresses become indexed settings: two
        // nodes give Gateway:Nodes:0 and Gateway:Nodes:1.
        string[] args = ["--urls", "http://127.0.0.1:0", "--Gateway:ProbeInterval=00:00:00.2", "--Gateway:ProbeTimeout=00:00:01",
            .. nodes.Select((n, i) => $"--Gateway:Nodes:{i}={n}"), "--Logging:LogLevel:Default=Warning"];
        var app = GatewayApp.Build(args);
        await app.StartAsync();
        return new RunningGateway(app);
    }

    /// <summary>The nodes that answered a run of requests, asked in batches until <paramref name="done"/> holds (a minute at most).</summary>
    private static async Task<string[]> AnswerersUntil(HttpClient http, Func<HashSet<string>, bool> done)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (true)
        {
            var seen = await Answerers(http, 20);
            if (done([.. seen]))
                return seen;
            // Checked after a batch, so at least one batch is tried and the failure names who
            // still answered.
            Assert.True(DateTime.UtcNow < deadline, $"still answered by {string.Join(", ", seen)}");
            await Task.Delay(100);
        }
    }

    private static async Task<string[]> Answerers(HttpClient http, int requests)
    {
        // Distinct and sorted: answers b, a, b come back as a, b, so callers can compare with a
        // fixed list.
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < requests; i++)
            seen.Add(await http.GetStringAsync("/who"));
        return [.. seen];
    }

    private sealed class RunningGateway(WebApplication app) : IAsyncDisposable
    {
        /// <summary>
        /// Read once at construction, so the app must already be started for the chosen port to be
        /// known.
        /// </summary>
        public Uri Address { get; } = new(app.Urls.First());

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>A node as the gateway sees it: a readiness answer the test turns on and off, and its name at /who.</summary>
    private sealed class FakeNode(WebApplication app) : IAsyncDisposable
    {
        /// <summary>
        /// Volatile because the test writes it while request threads read it.
        /// </summary>
        public volatile bool Ready = true;

        public Uri Address => new(app.Urls.First());

        public static async Task<FakeNode> StartAsync(string name)
        {
            var builder = WebApplication.CreateSlimBuilder(["--urls", "http://127.0.0.1:0"]);
            var app = builder.Build();
            // Created before the routes, since the readiness handler captures it; Address is
            // usable only after the start below.
            var node = new FakeNode(app);
            app.MapGet("/health/ready", () => node.Ready ? Results.Ok() : Results.StatusCode((int)HttpStatusCode.ServiceUnavailable));
            // Answers whatever Ready says, so a missing name means the gateway did not route
            // there.
            app.MapGet("/who", () => name);
            await app.StartAsync();
            return node;
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}

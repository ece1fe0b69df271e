/*
 * Checks what the server refuses and how the refusal reaches the client: event floods, bad tokens,
 * malformed calls, and a start without a token reader. All tests but the last use the one
 * RoomServer that VerboseServer starts for the class, so its clock and its log carry over from
 * test to test. xUnit runs the tests of a class one after another, so none of them moves the clock
 * under another. Where a refusal should spare the connection, a further call on it proves that it
 * still works.
 */
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Auth;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>Floods, tokens and start-up; the server logs everything here so the token check sees every line.</summary>
public sealed class LimitsAndTokensTests : IClassFixture<LimitsAndTokensTests.VerboseServer>
{
    private readonly RoomServer _server;

    public LimitsAndTokensTests(VerboseServer fixture) => _server = fixture.Server;

    /// <summary>
    /// xUnit creates this once for the class and awaits InitializeAsync before the first test, so
    /// the constructor above receives a running server.
    /// </summary>
    public sealed class VerboseServer : IAsyncLifetime
    {
        /// <summary>
        /// Hosting.Diagnostics is named on its own because a level set for a narrower category wins
        /// over the default. That category logs each request with its query string, which is where
        /// the token test must look.
        /// </summary>
        public RoomServer Server { get; } = new() { ExtraArgs = ["--Logging:LogLevel:Default", "Trace", "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics", "Trace"] };

        public Task InitializeAsync() => Server.InitializeAsync();

        public Task DisposeAsync() => Server.DisposeAsync();
    }

    [Fact]
    public async Task A_flood_of_events_cuts_off_that_connection_with_a_reason()
    {
        // A fresh name for each test keeps the random join from landing in a room that another
        // test left on the shared server.
        var tournament = Rooms.Unique();
        await using var flooder = await _server.Connect(_server.NewPlayerId());
        await using var other = await _server.Connect(_server.NewPlayerId());
        var flooderSees = new RoomNotifications(flooder);
        var otherSees = new RoomNotifications(other);
        await flooder.CreateRoomAsync(Rooms.Public(tournament, 2));
        await other.JoinRandomRoomAsync(Rooms.Random(tournament, 2));

        // The room clock stands still, so all of these fall in the same second.
        for (var n = 0; n < RoomLimits.MaxEventsPerSecond; n++)
            await flooder.RaiseEventAsync(Rooms.Chat, new Dictionary<string, WireValue> { ["n"] = WireValue.Of(n) });
        // One event more than the limit within the same second, so this is the first to be
        // refused.
        var refusal = await Assert.ThrowsAnyAsync<Exception>(() => flooder.RaiseEventAsync(Rooms.Chat, null));

        // The refusal races the close of the connection; when it wins it carries the reason too.
        if (refusal is HubException)
            Assert.Contains("Too many events", refusal.Message);
        else
            Assert.IsType<TaskCanceledException>(refusal);
        // The closing notice arrives whichever way the race above went, and just once.
        Assert.Contains("Too many events", Assert.Single(await flooderSees.Closing.WaitForCount(1)));
        await flooderSees.Disconnected.WaitForCount(1);
        Assert.False(flooder.IsConnected);
        // The events within the limit all reach the other member, and its own connection is
        // untouched by the flooder's end.
        Assert.Equal(RoomLimits.MaxEventsPerSecond, (await otherSees.Events.WaitForCount(RoomLimits.MaxEventsPerSecond)).Count);
        Assert.True(other.IsConnected);
    }

    /// <summary>
    /// Fills the limit three times with a second between: with 30 a second, 90 events pass. It
    /// would fail if the count did not start afresh as the clock moves.
    /// </summary>
    [Fact]
    public async Task Thirty_events_a_second_are_allowed_as_the_clock_moves_on()
    {
        var tournament = Rooms.Unique();
        await using var sender = await _server.Connect(_server.NewPlayerId());
        await sender.CreateRoomAsync(Rooms.Public(tournament, 2));

        for (var second = 0; second < 3; second++)
        {
            for (var n = 0; n < RoomLimits.MaxEventsPerSecond; n++)
                await sender.RaiseEventAsync(Rooms.Chat, null);
            _server.Time.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.True(sender.IsConnected);
    }

    /// <summary>
    /// "t-abc" starts like the test token "t-4242." used below, so the prefix alone must not be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("forged")]
    [InlineData("t-abc")]
    public async Task A_connection_without_a_valid_token_is_refused(string token)
    {
        var connection = new SignalRRoomConnection(_server.Address, () => Task.FromResult<string?>(token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        await using var _ = connection;
        var chat = new SignalRChatConnection(_server.Address, () => Task.FromResult<string?>(token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        await using var __ = chat;

        // Both hubs' refusal reads as a refused sign-in on the client, which ends the sign-in there.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => connection.ConnectAsync("Mallory"));
        // The full exception is passed as the message, so a failure shows what came instead of a
        // refusal.
        Assert.True(HubRefusals.IsUnauthorized(refused), refused.ToString());
        var chatRefused = await Assert.ThrowsAnyAsync<Exception>(() => chat.ConnectAsync());
        Assert.True(HubRefusals.IsUnauthorized(chatRefused), chatRefused.ToString());

        Assert.False(connection.IsConnected);
        Assert.False(chat.IsConnected);
    }

    [Fact]
    public async Task The_access_token_in_the_query_string_never_reaches_a_log_line()
    {
        // The token is "t-4242." followed by this marker. The server takes 4242 as the user id,
        // and the marker occurs nowhere but in the token, so finding it in the log can only mean
        // that the token was written there.
        const string secret = "q9ZsecretQueryToken7Hx";
        var url = new Uri(_server.Address, RoomHubMethods.Path + "?access_token=t-4242." + secret);
        // Built by hand because the token has to travel in the address itself, while the .NET
        // client sends the one from AccessTokenProvider in a header.
        var hub = new HubConnectionBuilder()
            .WithUrl(url, o => o.Transports = HttpTransportType.WebSockets)
            .Build();
        await using var _ = hub;

        await hub.StartAsync();
        await hub.InvokeAsync(RoomHubMethods.SetNickName, "Query");
        var created = await hub.InvokeAsync<JoinResult>(RoomHubMethods.CreateRoom, new CreateRoomRequest { MaxPlayers = 2 });
        await hub.StopAsync();

        Assert.True(created.Succeeded);
        Assert.Equal("4242", created.Room!.Players.Single().UserId);
        // Proves that the log did cover this connection. Without it, the next check would also
        // pass on an empty log.
        Assert.Contains(_server.Log.Lines, l => l.Contains("/rooms", StringComparison.Ordinal) || l.Contains("4242", StringComparison.Ordinal));
        Assert.DoesNotContain(_server.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case is a method and its arguments, sent before the caller is in any room. For
    /// instance, 300 does not fit the byte that RaiseEvent takes, "nineteen" is no number, and
    /// JoinRoom lacks its name.
    /// </summary>
    public static TheoryData<string, object?[]> BadCalls => new()
    {
        { "NoSuchMethod", [] },
        { RoomHubMethods.RaiseEvent, [300, null, null] },
        { RoomHubMethods.RaiseEvent, ["nineteen", null, null] },
        { RoomHubMethods.RaiseEvent, [19, null, new string('c', 65)] },
        { RoomHubMethods.JoinRoom, [] },
        { RoomHubMethods.CreateRoom, [null] },
        { RoomHubMethods.SetNickName, [new string('n', 65)] },
        { RoomHubMethods.SetRoomProperties, [new Dictionary<string, WireValue>()] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task Unknown_or_malformed_calls_are_refused_with_a_reason_and_the_connection_stays(string method, object?[] arguments)
    {
        var id = _server.NewPlayerId();
        // A plain HubConnection, since the typed methods of the room client could not send such
        // calls.
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(_server.Address, RoomHubMethods.Path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.AccessTokenProvider = () => Task.FromResult<string?>(TestTokenReader.TokenOf(id));
            })
            .Build();
        await using var _ = hub;
        await hub.StartAsync();

        // InvokeCoreAsync takes the arguments as an array, so each case can have its own number of
        // them.
        var refusal = await Assert.ThrowsAnyAsync<Exception>(() => hub.InvokeCoreAsync<object>(method, arguments));
        // Made on the same connection right after the refusal: it can succeed only if the
        // connection stayed open.
        var created = await hub.InvokeAsync<JoinResult>(RoomHubMethods.CreateRoom, new CreateRoomRequest { MaxPlayers = 2 });

        Assert.NotEmpty(refusal.Message);
        Assert.True(created.Succeeded);
        Assert.Single(created.Room!.Players);
    }

    [Fact]
    public async Task Repeated_refused_calls_are_logged_as_a_few_warning_lines_without_a_trace()
    {
        // 8 + 32 + 40 = 80 characters, longer than the 65 that are already refused above.
        var nickName = "refused-" + Guid.NewGuid().ToString("N") + new string('n', 40);
        await using var caller = await _server.Connect(_server.NewPlayerId());
        // The clock does not move in this loop, so all 200 refusals fall within one quiet time.
        for (var i = 0; i < 200; i++)
            await Assert.ThrowsAsync<HubException>(() => caller.SetNickNameAsync(nickName));

        var refusal = Assert.Single(RefusalLines());
        // Lines in the test log start with their level, and "   at " is how .NET begins the lines
        // of a stack trace.
        Assert.StartsWith("Warning ", refusal);
        Assert.DoesNotContain("   at ", refusal);

        // Once the quiet time is over, the next refusal is logged with the count of those left out.
        _server.Time.Advance(TimeSpan.FromSeconds(10));
        await Assert.ThrowsAsync<HubException>(() => caller.SetNickNameAsync(nickName));
        Assert.Equal(2, RefusalLines().Count);
        // Of the 200 refusals the first made a line and 199 were held back; the 201st, after the
        // quiet time, brings that number.
        Assert.Contains("199 more", RefusalLines()[1]);
        Assert.DoesNotContain(_server.Log.Lines, l => l.StartsWith("Error ", StringComparison.Ordinal) && l.Contains("Nick name", StringComparison.Ordinal));

        // Reads the log anew at each call, so the same expression gives one line before the clock
        // moves and two after.
        List<string> RefusalLines() => _server.Log.Lines.Where(l => l.Contains("Nick name", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public async Task The_server_refuses_to_start_without_a_token_reader()
    {
        // This start needs a data folder of its own, which the finally block deletes even when the
        // check fails.
        var data = Directory.CreateTempSubdirectory("kavelo-no-reader-");
        try
        {
            // The game API registers the reader; take it away to see the room service refuse to start.
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerApp.BuildAsync(
                ["--urls", "http://127.0.0.1:0", $"--Kavelo:DataFolder={data.FullName}"],
                b => b.Services.RemoveAll<IAccessTokenReader>()));

            // The message has to name the missing service, so that whoever starts the server
            // learns what to register.
            Assert.Contains(nameof(IAccessTokenReader), failure.Message);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}

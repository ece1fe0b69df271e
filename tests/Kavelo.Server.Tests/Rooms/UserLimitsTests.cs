/*
 * Drives a real server through client connections up to each per-user limit, then one step past
 * it, and checks the refusal text and whether the connection survives. The tests share one server
 * and its manual clock, which moves only when a test advances it, so calls made between two
 * advances fall in the same instant. Fresh player ids keep one test's counts from another's. The
 * limit tests with a connectAgainMidway case swap the connection partway and expect the same
 * totals.
 */
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>What one user may create and send: past a limit, a refusal with its reason; a chat flood cuts the connection off.</summary>
public sealed class UserLimitsTests : IClassFixture<UserLimitsTests.LimitedServer>
{
    private readonly RoomServer _server;

    public UserLimitsTests(LimitedServer fixture) => _server = fixture.Server;

    public sealed class LimitedServer : IAsyncLifetime
    {
        /// <summary>
        /// Only these three limits are set for the tests; those on property changes and private
        /// messages are the server's own, so changing them there means changing the loop counts
        /// here.
        /// </summary>
        public RoomServer Server { get; } = new() { ExtraArgs = ["--Rooms:RoomsOpenAtOnce", "3", "--Rooms:RoomsCreatedPerMinute", "5", "--Rooms:LobbyPageSize", "2"] };

        public Task InitializeAsync() => Server.InitializeAsync();

        public Task DisposeAsync() => Server.DisposeAsync();
    }

    /// <summary>
    /// A new tournament id each time gives each room matchmaking properties of its own.
    /// </summary>
    private static CreateRoomRequest Room() => Rooms.Public(Rooms.Unique(), 2);

    [Fact]
    public async Task A_user_may_keep_three_rooms_open_and_a_fourth_is_refused_until_one_ends()
    {
        await using var user = await _server.Connect(_server.NewPlayerId());
        var names = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var created = await user.CreateRoomAsync(Room());
            Assert.True(created.Succeeded);
            names.Add(created.Room!.Name);
            // Left as inactive: the room keeps the place, and stays open.
            await user.LeaveRoomAsync(becomeInactive: true);
        }
        // This test makes five create calls, counting this refused one, so it stays within the
        // five a minute and only the open-room limit can answer.
        var refusal = await Assert.ThrowsAsync<HubException>(() => user.CreateRoomAsync(Room()));
        Assert.Contains("open at once", refusal.Message);

        // Back in the first room and out of it for good: it ends, and a new room may be made.
        Assert.True((await user.JoinRoomAsync(names[0])).Succeeded);
        await user.LeaveRoomAsync(becomeInactive: false);
        Assert.True((await user.CreateRoomAsync(Room())).Succeeded);
        Assert.True(user.IsConnected);
    }

    [Fact]
    public async Task A_user_may_create_five_rooms_a_minute()
    {
        await using var user = await _server.Connect(_server.NewPlayerId());
        for (var i = 0; i < 5; i++)
        {
            Assert.True((await user.CreateRoomAsync(Room())).Succeeded);
            // Leaving for good ends the room, so the limit of three open rooms does not interfere
            // with the count per minute.
            await user.LeaveRoomAsync(becomeInactive: false);
        }
        var refusal = await Assert.ThrowsAsync<HubException>(() => user.CreateRoomAsync(Room()));
        Assert.Contains("a minute", refusal.Message);
        // The clock stood still during the loop, so all five creations are 61 seconds old after
        // this, just past the minute.
        _server.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.True((await user.CreateRoomAsync(Room())).Succeeded);
    }

    // Each limit is the user's, not its connection's: a user that goes and comes back, or connects again from
    // elsewhere, finds what it sent before still counted.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Room_properties_may_change_ten_times_a_second(bool connectAgainMidway)
    {
        var id = _server.NewPlayerId();
        var user = await _server.Connect(id);
        var created = await user.CreateRoomAsync(Room());
        var change = new Dictionary<string, WireValue> { ["betAmount"] = WireValue.Of("1") };
        for (var i = 0; i < 10; i++)
        {
            await user.SetRoomPropertiesAsync(change);
            // Seven changes go over the first connection and three over the second. Were the count
            // kept per connection, the eleventh change would pass.
            if (connectAgainMidway && i == 6)
            {
                await user.DisposeAsync();
                user = await _server.Connect(id);
                // The new connection has to join the room again before it can go on changing its
                // properties.
                Assert.True((await user.JoinRoomAsync(created.Room!.Name)).Succeeded);
            }
        }
        var refusal = await Assert.ThrowsAsync<HubException>(() => user.SetRoomPropertiesAsync(change));
        Assert.Contains("property changes", refusal.Message);
        Assert.True(user.IsConnected);
        // A refused change costs nothing lasting: one second later the same connection may change
        // properties again.
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        await user.SetRoomPropertiesAsync(change);
    }

    private async Task<(SignalRChatConnection Chat, Recorder<string> Closing)> ChatAsync(long id)
    {
        // No reconnect delays are given, so a connection the server cuts stays down and the tests
        // can see it.
        var chat = new SignalRChatConnection(_server.Address, () => Task.FromResult<string?>(TestTokenReader.TokenOf(id)), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        var closing = new Recorder<string>();
        chat.Closing += closing.Add;
        await chat.ConnectAsync();
        // The connection is up before the hub has registered it; a call is taken only after, so one round trip
        // makes sure messages to this user find it.
        await chat.UnsubscribeAsync(["none"]);
        // The recorder is attached before connecting, so a closing reason sent early is kept as
        // well.
        return (chat, closing);
    }

    private async Task<(SignalRChatConnection Chat, Recorder<string> Closing, string UserId)> ChatAsync()
    {
        var id = _server.NewPlayerId();
        var (chat, closing) = await ChatAsync(id);
        return (chat, closing, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The same user's chat again on a new connection, the old one closed first.</summary>
    private async Task<(SignalRChatConnection Chat, Recorder<string> Closing)> ChatAgainAsync(SignalRChatConnection old, string userId)
    {
        // The old connection is closed before the new one opens, so the user never has both at
        // once and the caller need not dispose the old one.
        await old.DisposeAsync();
        return await ChatAsync(long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Thirty_private_messages_a_minute_reach_one_user_and_more_are_refused_while_others_still_get_theirs(bool connectAgainMidway)
    {
        var (sender, _, senderId) = await ChatAsync();
        var (to, _, toId) = await ChatAsync();
        var (other, _, otherId) = await ChatAsync();
        await using var _2 = to;
        await using var _3 = other;
        // Five messages go out at each of seconds 0 to 5, and the clock ends at 6. That keeps
        // within the limit per second while all 30 fall in one minute.
        for (var i = 0; i < 30; i++)
        {
            Assert.True(await sender.SendPrivateMessageAsync(toId, "hello " + i));
            // Five a second at the most.
            if (i % 5 == 4)
                _server.Time.Advance(TimeSpan.FromSeconds(1));
            // Twenty messages have gone by now, and ten follow on the new connection.
            if (connectAgainMidway && i == 19)
                (sender, _) = await ChatAgainAsync(sender, senderId);
        }
        // Declared only after the loop, because sender may have been replaced in it; this disposes
        // the connection in use at the end.
        await using var _1 = sender;
        var refusal = await Assert.ThrowsAsync<HubException>(() => sender.SendPrivateMessageAsync(toId, "one more"));
        Assert.Contains("to this user", refusal.Message);
        // The limit counts per recipient: the same sender still reaches someone else in the same
        // instant.
        Assert.True(await sender.SendPrivateMessageAsync(otherId, "hello"));
        Assert.True(sender.IsConnected);
        // The clock goes from 6 to 66, so even the last five messages, sent at second 5, are 61
        // seconds old.
        _server.Time.Advance(TimeSpan.FromSeconds(60));
        Assert.True(await sender.SendPrivateMessageAsync(toId, "later"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_flood_of_private_messages_cuts_the_sender_off_with_a_reason(bool connectAgainMidway)
    {
        var (sender, closing, senderId) = await ChatAsync();
        var (to, _, toId) = await ChatAsync();
        await using var _2 = to;
        // The clock is not advanced here, so these five fill one second and the sixth message is
        // the flood.
        for (var i = 0; i < 5; i++)
        {
            Assert.True(await sender.SendPrivateMessageAsync(toId, "hello " + i));
            // The closing recorder is replaced along with the sender: the reason arrives on the
            // connection that gets cut, which is now the second.
            if (connectAgainMidway && i == 2)
                (sender, closing) = await ChatAgainAsync(sender, senderId);
        }
        await using var _1 = sender;
        // ThrowsAnyAsync also takes derived types, so the test does not depend on which exception
        // a call gets when its connection is cut.
        await Assert.ThrowsAnyAsync<Exception>(() => sender.SendPrivateMessageAsync(toId, "flood"));
        // The reason may arrive apart from the failed call, so it is waited for; Single then makes
        // sure it was given once.
        Assert.Contains("Too many messages", Assert.Single(await closing.WaitForCount(1)));
        Assert.True(to.IsConnected);
    }

    [Fact]
    public async Task The_room_list_comes_in_pages_that_together_hold_every_visible_room_once()
    {
        var mine = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // Each room has its own creator, since one user could keep only three open. The
            // creators stay connected, so the rooms stay listed.
            var creator = await _server.Connect(_server.NewPlayerId());
            mine.Add((await creator.CreateRoomAsync(Room())).Room!.Name);
        }
        var id = _server.NewPlayerId();
        // A bare hub connection is used so that each page can be asked for and measured by itself.
        await using var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(_server.Address, RoomHubMethods.Path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.AccessTokenProvider = () => Task.FromResult<string?>(TestTokenReader.TokenOf(id));
            })
            .Build();
        await hub.StartAsync();

        var first = await hub.InvokeAsync<RoomListEntry[]>(RoomHubMethods.JoinLobby);
        Assert.Equal(2, first.Length);
        var all = new List<string>(first.Select(e => e.Name));
        // JoinLobby gave page 0, so this starts at 1 and ends at the first empty page. Five rooms
        // alone would come as 2, 2, 1 and 0.
        for (var page = 1; ; page++)
        {
            var entries = await hub.InvokeAsync<RoomListEntry[]>(RoomHubMethods.GetRoomList, page);
            Assert.True(entries.Length <= 2);
            if (entries.Length == 0)
                break;
            all.AddRange(entries.Select(e => e.Name));
        }
        Assert.Equal(all.Count, all.Distinct().Count());
        // The first argument is the superset: the list may also hold rooms other tests left on the
        // shared server, so equality would be too strict.
        Assert.Subset(all.ToHashSet(), mine.ToHashSet());
        await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync<RoomListEntry[]>(RoomHubMethods.GetRoomList, -1));
    }
}

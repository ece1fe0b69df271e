/*
 * Runs the chat client against a live server and checks status updates, private messages and the
 * limits on subscribing. Connect opens a client for a new player and records what it receives, and
 * the tests wait on those recorders because messages arrive on their own time. DisposeAsync closes
 * the connections a test has opened.
 */
using Kavelo.Protocol.Chat;
using Kavelo.Protocol.Client;
using Kavelo.Server.Tests.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Tests.Chat;

/// <summary>
/// The server is shared by the tests of this class, so fresh player ids and a unique channel name
/// keep one test's traffic out of another's.
/// </summary>
public sealed class ChatTests(RoomServer server) : IClassFixture<RoomServer>, IAsyncLifetime
{
    private readonly List<SignalRChatConnection> _opened = [];

    /// <summary>
    /// The recorders are attached before connecting so that no early message is missed. The empty
    /// ReconnectDelays leave no retries, so a lost connection is not hidden by a new one.
    /// </summary>
    private async Task<(SignalRChatConnection Chat, Recorder<ChatStatusUpdate> Statuses, Recorder<ChatMessage> Messages, string UserId)> Connect()
    {
        var id = server.NewPlayerId();
        var chat = new SignalRChatConnection(server.Address, () => Task.FromResult<string?>(TestTokenReader.TokenOf(id)), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        _opened.Add(chat);
        var statuses = new Recorder<ChatStatusUpdate>();
        var messages = new Recorder<ChatMessage>();
        chat.StatusUpdated += statuses.Add;
        chat.PrivateMessageReceived += messages.Add;
        await chat.ConnectAsync();
        return (chat, statuses, messages, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Subscribers_of_a_shared_channel_see_each_others_status()
    {
        var channel = "invitationChannel-" + Rooms.Rooms.Unique();
        var asha = await Connect();
        var binod = await Connect();
        var outsider = await Connect();
        await outsider.Chat.SubscribeAsync(["elsewhere-" + channel]);

        // Asha goes online before Binod subscribes, yet he must see it. His three updates are
        // Online, 5 and, from her disconnecting, Offline. Asha sees just Binod's Online and not
        // her own changes.
        await asha.Chat.SubscribeAsync([channel]);
        await asha.Chat.SetOnlineStatusAsync(ChatStatus.Online);
        await binod.Chat.SubscribeAsync([channel]);
        await binod.Chat.SetOnlineStatusAsync(ChatStatus.Online);
        await asha.Chat.SetOnlineStatusAsync(5, "in a match");
        await asha.Chat.DisconnectAsync();

        var binodSaw = await binod.Statuses.WaitForCount(3);
        Assert.Equal([(asha.UserId, ChatStatus.Online), (asha.UserId, 5), (asha.UserId, ChatStatus.Offline)], binodSaw.Select(s => (s.UserId, s.Status)));
        Assert.Equal((binod.UserId, ChatStatus.Online), (await asha.Statuses.WaitForCount(1)).Select(s => (s.UserId, s.Status)).Single());
        // Checked after Binod's updates have arrived, so that the server has already sent them out
        // when the outsider's list is read.
        Assert.Empty(outsider.Statuses.Items);
    }

    [Fact]
    public async Task A_private_message_reaches_the_user_and_its_sender_is_stamped()
    {
        var asha = await Connect();
        var binod = await Connect();
        const string invitation = "INVITE_TO_PLAY_PRIVATE;123456;50;Classic";

        // The call names the recipient and the text but no sender, so the sender in the received
        // message has to come from the server.
        var delivered = await asha.Chat.SendPrivateMessageAsync(binod.UserId, invitation);

        Assert.True(delivered);
        Assert.Equal(new ChatMessage(asha.UserId, invitation), Assert.Single(await binod.Messages.WaitForCount(1)));
        // The sender gets a copy of the message too, also under her own id.
        Assert.Equal(new ChatMessage(asha.UserId, invitation), Assert.Single(await asha.Messages.WaitForCount(1)));
    }

    [Fact]
    public async Task A_private_message_to_a_user_not_on_chat_is_not_delivered()
    {
        var asha = await Connect();

        // An absent recipient is answered with false, not with an exception.
        Assert.False(await asha.Chat.SendPrivateMessageAsync("987654321", "hello"));
    }

    /// <summary>
    /// Both sides of the allowed range: an empty list, and 17 channels as too many.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    public async Task Subscribing_to_no_channel_or_too_many_is_refused(int count)
    {
        var asha = await Connect();

        var refusal = await Assert.ThrowsAsync<HubException>(() => asha.Chat.SubscribeAsync(Enumerable.Range(0, count).Select(i => "c" + i).ToArray()));

        Assert.Contains("channels", refusal.Message);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Includes connections that a test has already disconnected. xUnit makes a new instance of
        // the class for each test case, so the list holds that case's connections alone.
        foreach (var chat in _opened)
            await chat.DisposeAsync();
    }
}

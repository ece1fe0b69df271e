using Kavelo.Protocol.Chat;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms;
using Kavelo.Server.Rooms.Delivery;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Chat;

/// <summary>The chat hub: channels with online statuses, and private messages stamped with the sender's user id.</summary>
internal sealed class ChatHub(
    IGrainFactory grains,
    RelayHost relays,
    ConnectionRegistry registry,
    ConnectionCapture<ChatHub> capture,
    HubConnectionStates<ChatHub.Sent> states,
    RoomClock clock,
    IOptions<RoomServiceOptions> options,
    ILogger<ChatHub> log) : Hub
{
    private const int MaxChannels = 16;
    private const int MaxMessageLength = 2048;

    /// <summary>What one connection has sent lately, for the message limits.</summary>
    internal sealed class Sent(int perSecond)
    {
        public EventRateLimiter Messages { get; } = new(perSecond, TimeSpan.FromSeconds(1));
        public Dictionary<string, EventRateLimiter> ToUser { get; } = new(StringComparer.Ordinal);
        public bool Flooded { get; set; }
    }

    public override async Task OnConnectedAsync()
    {
        var userId = Context.UserIdentifier ?? throw new HubException("Not signed in");
        var connection = capture.Take(Context);
        states.Add(Context.ConnectionId, new Sent(options.Value.ChatMessagesPerSecond));
        registry.Add(new ConnectionOutbox(connection, ChatClientMethods.Closing, options.Value.OutboxLimit, log));
        var previous = await Me.ConnectChat(relays.AddressOf(Context.ConnectionId));
        previous?.Relay.Close(previous.ConnectionId, "Connected again from another connection");
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        registry.Remove(Context.ConnectionId);
        try
        {
            await Me.DisconnectChat(Context.ConnectionId);
        }
        finally
        {
            states.Remove(Context.ConnectionId);
        }
    }

    /// <summary>Served only after the connection is registered, so a client knows messages reach it from then on.</summary>
    public Task Ready() => Task.CompletedTask;

    public Task Subscribe(string[] channels) => Me.Subscribe(Context.ConnectionId, CheckChannels(channels));

    public Task Unsubscribe(string[] channels) => Me.Unsubscribe(Context.ConnectionId, CheckChannels(channels));

    public Task SetOnlineStatus(int status, string? message)
    {
        if (message is { Length: > MaxMessageLength })
            throw new HubException($"Status message is longer than {MaxMessageLength} characters");
        return Me.SetStatus(Context.ConnectionId, status, message);
    }

    /// <summary>Sends to the user and a copy to the sender; false when the user is not connected to chat.</summary>
    public async Task<bool> SendPrivateMessage(string toUserId, string text)
    {
        if (RoomInputChecks.CheckName(toUserId, "User id") is { } bad)
            throw new HubException(bad);
        if (text is null || System.Text.Encoding.UTF8.GetByteCount(text) > MaxMessageLength)
            throw new HubException($"Message must be a text of at most {MaxMessageLength} bytes");
        CheckLimits(toUserId);
        var message = new ChatMessage(Context.UserIdentifier!, text);
        var delivered = await grains.GetGrain<IUserGrain>(toUserId).ReceivePrivate(message);
        if (toUserId != Context.UserIdentifier)
            await Me.ReceivePrivate(message);
        return delivered;
    }

    private void CheckLimits(string toUserId)
    {
        var sent = states.Of(Context.ConnectionId);
        var limits = options.Value;
        var now = clock.Now;
        if (sent.Flooded || !sent.Messages.TryTake(now))
        {
            sent.Flooded = true;
            var reason = $"Too many messages: at most {limits.ChatMessagesPerSecond} a second; disconnected";
            log.LogWarning("User {UserId} sent chat messages too fast; connection cut off", Context.UserIdentifier);
            registry.Find(Context.ConnectionId)?.Close(reason);
            throw new HubException(reason);
        }
        // Limiters of users not written to for a minute are dropped, so the table stays small.
        if (sent.ToUser.Count > 64)
            foreach (var idle in sent.ToUser.Where(p => p.Value.IsIdle(now)).Select(p => p.Key).ToList())
                sent.ToUser.Remove(idle);
        if (!sent.ToUser.TryGetValue(toUserId, out var toUser))
            sent.ToUser[toUserId] = toUser = new EventRateLimiter(limits.ChatMessagesPerMinuteToOneUser, TimeSpan.FromMinutes(1));
        if (!toUser.TryTake(now))
            throw new HubException($"Too many messages to this user: at most {limits.ChatMessagesPerMinuteToOneUser} a minute");
    }

    private IUserGrain Me => grains.GetGrain<IUserGrain>(Context.UserIdentifier!);

    private static string[] CheckChannels(string[] channels)
    {
        if (channels is null || channels.Length is 0 or > MaxChannels)
            throw new HubException($"Give 1 to {MaxChannels} channels");
        foreach (var channel in channels)
            if (RoomInputChecks.CheckName(channel, "Channel name") is { } bad || channel.Length == 0)
                throw new HubException(RoomInputChecks.CheckName(channel, "Channel name") ?? "Channel name is empty");
        return channels.Distinct().ToArray();
    }
}

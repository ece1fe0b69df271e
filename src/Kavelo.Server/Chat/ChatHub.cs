/*
 * Serves chat clients over SignalR, checking input here and leaving the state to the user's grain.
 * A connection is put in the registry and then announced to the grain, which hands back the
 * address it replaces. Subscriptions and statuses go to the grain with the connection id; private
 * messages pass the input checks, then the limits, and then go to both users' grains.
 */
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
    RoomClock clock,
    IOptions<RoomServiceOptions> options,
    ILogger<ChatHub> log) : Hub
{
    private const int MaxChannels = 16;
    private const int MaxMessageLength = 2048;

    public override async Task OnConnectedAsync()
    {
        var userId = Context.UserIdentifier ?? throw new HubException("Not signed in");
        // Registered before the grain learns the address, so that whatever is sent there finds an
        // outbox.
        registry.Add(new ConnectionOutbox(ConnectionCapture<ChatHub>.Of(Context), ChatClientMethods.Closing, options.Value.OutboxLimit, log));
        var previous = await Me.ConnectChat(relays.AddressOf(Context.ConnectionId));
        // The newest connection wins: the one it replaces is closed, wherever its relay is.
        previous?.Relay.Close(previous.ConnectionId, "Connected again from another connection");
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        registry.Remove(Context.ConnectionId);
        // The connection id goes along because the user may by now have a newer connection, which
        // this call is not about.
        await Me.DisconnectChat(Context.ConnectionId);
    }

    /// <summary>Served only after the connection is registered, so a client knows messages reach it from then on.</summary>
    public Task Ready() => Task.CompletedTask;

    public Task Subscribe(string[] channels) => Me.Subscribe(Context.ConnectionId, CheckChannels(channels));

    public Task Unsubscribe(string[] channels) => Me.Unsubscribe(Context.ConnectionId, CheckChannels(channels));

    public Task SetOnlineStatus(int status, string? message)
    {
        // Counted in characters, whereas private messages are counted in UTF-8 bytes: 1025
        // two-byte letters make 2050 bytes and are refused there.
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
        // Comes after the input checks, so refused input does not use up the limits.
        await CheckLimits(toUserId);
        var message = new ChatMessage(Context.UserIdentifier!, text);
        var delivered = await grains.GetGrain<IUserGrain>(toUserId).ReceivePrivate(message);
        // A message to oneself has already arrived by the call above; a copy would show it twice.
        // The result speaks of the recipient only.
        if (toUserId != Context.UserIdentifier)
            await Me.ReceivePrivate(message);
        return delivered;
    }

    /// <summary>The limits count what the user sends on any of its connections, so a new connection does not start afresh.</summary>
    private async Task CheckLimits(string toUserId)
    {
        var limits = options.Value;
        switch (await Me.TakePrivateMessage(toUserId, clock.Now, limits.ChatMessagesPerSecond, limits.ChatMessagesPerMinuteToOneUser))
        {
            case ChatLimit.Flood:
                var reason = $"Too many messages: at most {limits.ChatMessagesPerSecond} a second; disconnected";
                log.LogWarning("User {UserId} sent chat messages too fast; connection cut off", Context.UserIdentifier);
                // The connection may already be gone from the registry, hence the null check; the
                // call is refused either way.
                registry.Find(Context.ConnectionId)?.Close(reason);
                throw new HubException(reason);
            case ChatLimit.ToOneUser:
                throw new HubException($"Too many messages to this user: at most {limits.ChatMessagesPerMinuteToOneUser} a minute");
        }
    }

    /// <summary>
    /// Keyed by user id, so all connections of a user reach the same grain.
    /// </summary>
    private IUserGrain Me => grains.GetGrain<IUserGrain>(Context.UserIdentifier!);

    private static string[] CheckChannels(string[] channels)
    {
        // Counts before duplicates are removed: 17 copies of one name are refused, 16 become one
        // channel.
        if (channels is null || channels.Length is 0 or > MaxChannels)
            throw new HubException($"Give 1 to {MaxChannels} channels");
        foreach (var channel in channels)
            if (RoomInputChecks.CheckName(channel, "Channel name") is { } bad || channel.Length == 0)
                throw new HubException(RoomInputChecks.CheckName(channel, "Channel name") ?? "Channel name is empty");
        return channels.Distinct().ToArray();
    }
}

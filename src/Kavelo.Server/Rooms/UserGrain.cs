using Kavelo.Protocol.Chat;
using Kavelo.Server.Chat;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Rooms;

internal sealed class UserGrain(RoomClock clock, IClusterMembershipService membership, ILogger<UserGrain> log) : Grain, IUserGrain
{
    /// <summary>How long an ended sign-in waits for the nodes holding the user's connections to refuse their calls.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    // Made on first use: a grain lives as long as its user is connected, and most users never chat or create.
    private HashSet<string>? _channels;
    // Each open room the user created, with the node it lives on.
    private Dictionary<string, SiloAddress>? _createdRooms;
    // The user's limits, over all of its connections, on every node.
    private EventRateLimiter? _creations;
    private EventRateLimiter? _propertySets;
    private EventRateLimiter? _messages;
    private Dictionary<string, EventRateLimiter>? _messagesTo;
    private MemberAddress? _rooms;
    private MemberAddress? _chat;
    private int _status = ChatStatus.Offline;
    private string? _statusMessage;

    private string UserId => this.GetPrimaryKeyString();

    public Task<MemberAddress?> ConnectRooms(MemberAddress address)
    {
        var previous = _rooms;
        _rooms = address;
        StayWhileConnected();
        return Task.FromResult(previous?.ConnectionId == address.ConnectionId ? null : previous);
    }

    public Task DisconnectRooms(string connectionId)
    {
        if (_rooms?.ConnectionId == connectionId)
            _rooms = null;
        StayWhileConnected();
        return Task.CompletedTask;
    }

    public async Task<MemberAddress?> ConnectChat(MemberAddress address)
    {
        var previous = _chat;
        if (previous is not null)
            await LeaveChannels();
        _chat = address;
        _status = ChatStatus.Offline;
        _statusMessage = null;
        StayWhileConnected();
        return previous?.ConnectionId == address.ConnectionId ? null : previous;
    }

    public async Task DisconnectChat(string connectionId)
    {
        if (_chat?.ConnectionId != connectionId)
            return;
        await LeaveChannels();
        _chat = null;
        _status = ChatStatus.Offline;
        StayWhileConnected();
    }

    public async Task Subscribe(string connectionId, string[] channels)
    {
        if (_chat is not { } address || address.ConnectionId != connectionId)
            return;
        _channels ??= new(StringComparer.Ordinal);
        foreach (var channel in channels.Where(_channels.Add))
            await Channel(channel).Join(UserId, address, _status, _statusMessage);
    }

    public async Task Unsubscribe(string connectionId, string[] channels)
    {
        if (_chat?.ConnectionId != connectionId || _channels is null)
            return;
        foreach (var channel in channels.Where(_channels.Remove))
            await Channel(channel).Leave(UserId);
    }

    public async Task SetStatus(string connectionId, int status, string? message)
    {
        if (_chat?.ConnectionId != connectionId)
            return;
        _status = status;
        _statusMessage = message;
        foreach (var channel in _channels ?? [])
            await Channel(channel).SetStatus(UserId, status, message);
    }

    public Task<string?> ClaimRoom(string roomName, int perMinute, int openAtOnce, SiloAddress node)
    {
        _createdRooms ??= new(StringComparer.Ordinal);
        ForgetLostRooms();
        if (_createdRooms.ContainsKey(roomName))
            return Task.FromResult<string?>("You already have a room of this name");
        if (_createdRooms.Count >= openAtOnce)
            return Task.FromResult<string?>($"At most {openAtOnce} rooms of yours may be open at once");
        _creations ??= new EventRateLimiter(perMinute, TimeSpan.FromMinutes(1));
        if (!_creations.TryTake(clock.Now))
            return Task.FromResult<string?>($"At most {perMinute} rooms a minute; try again shortly");
        _createdRooms[roomName] = node;
        return Task.FromResult<string?>(null);
    }

    /// <summary>
    /// A room lives in its node's memory: one whose node is declared dead ended with it, and cannot say so itself.
    /// </summary>
    private void ForgetLostRooms()
    {
        if (_createdRooms is not { Count: > 0 })
            return;
        var snapshot = membership.CurrentSnapshot;
        foreach (var (room, node) in _createdRooms.Where(r => snapshot.GetSiloStatus(r.Value) is SiloStatus.Dead or SiloStatus.None).ToList())
        {
            _createdRooms.Remove(room);
            log.LogInformation("Forgot room {Room} of user {UserId}: its node {Node} is gone", room, UserId, node);
        }
    }

    public Task RoomMoved(string roomName, SiloAddress node)
    {
        // Counted again if its old node's loss made this grain forget it, or if this grain was lost with that node.
        _createdRooms ??= new(StringComparer.Ordinal);
        _createdRooms[roomName] = node;
        StayWhileConnected();
        return Task.CompletedTask;
    }

    public Task RoomEnded(string roomName)
    {
        _createdRooms?.Remove(roomName);
        StayWhileConnected();
        return Task.CompletedTask;
    }

    public Task<bool> TakePropertySet(DateTimeOffset at, int perSecond)
    {
        _propertySets ??= new EventRateLimiter(perSecond, TimeSpan.FromSeconds(1));
        return Task.FromResult(_propertySets.TryTake(at));
    }

    public Task<ChatLimit> TakePrivateMessage(string toUserId, DateTimeOffset at, int perSecond, int perMinuteToOneUser)
    {
        _messages ??= new EventRateLimiter(perSecond, TimeSpan.FromSeconds(1));
        if (!_messages.TryTake(at))
            return Task.FromResult(ChatLimit.Flood);
        // Limiters of users not written to for a minute are dropped, so the table stays small.
        _messagesTo ??= new(StringComparer.Ordinal);
        if (_messagesTo.Count > 64)
            foreach (var idle in _messagesTo.Where(p => p.Value.IsIdle(at)).Select(p => p.Key).ToList())
                _messagesTo.Remove(idle);
        if (!_messagesTo.TryGetValue(toUserId, out var toUser))
            _messagesTo[toUserId] = toUser = new EventRateLimiter(perMinuteToOneUser, TimeSpan.FromMinutes(1));
        return Task.FromResult(toUser.TryTake(at) ? ChatLimit.None : ChatLimit.ToOneUser);
    }

    public async Task Disconnect(string reason)
    {
        // Answered once each node has marked the connections closing, so that whoever ended the sign-in can rely on
        // them refusing every further call. The hubs' own disconnect handlers then leave the room and the channels.
        var closing = new[] { _rooms, _chat }.OfType<MemberAddress>().Select(a => a.Relay.CloseAnswered(a.ConnectionId, reason)).ToList();
        try
        {
            await Task.WhenAll(closing).WaitAsync(CloseWait, clock.Provider);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A node that is gone took its connections with it; one that is slow still closes them, a little later.
            log.LogWarning(e, "Closing the connections of user {UserId} was not confirmed by every node in time", UserId);
        }
    }

    public Task<bool> ReceivePrivate(ChatMessage message)
    {
        if (_chat is not { } address)
            return Task.FromResult(false);
        address.Relay.SendPrivateMessage(address.ConnectionId, message);
        return Task.FromResult(true);
    }

    /// <summary>
    /// The addresses live only here, so the grain must not be collected while a connection is open; nor, once they
    /// are closed, while it still counts against a limit, or a user could start afresh by going and coming back.
    /// </summary>
    private void StayWhileConnected()
    {
        if (_rooms is not null || _chat is not null)
            DelayDeactivation(TimeSpan.FromDays(365));
        else if (Counting())
            // Back to Orleans' idle collection, which waits far longer than the longest limit's minute.
            DelayDeactivation(TimeSpan.FromSeconds(-1));
        else
            DeactivateOnIdle();
    }

    private bool Counting()
    {
        var now = clock.Now;
        return _createdRooms?.Count > 0
            || new[] { _creations, _propertySets, _messages }.Concat(_messagesTo?.Values ?? Enumerable.Empty<EventRateLimiter>()).Any(l => l is not null && !l.IsIdle(now));
    }

    private async Task LeaveChannels()
    {
        if (_channels is null)
            return;
        foreach (var channel in _channels)
            await Channel(channel).Leave(UserId);
        _channels = null;
    }

    private IChatChannelGrain Channel(string name) => GrainFactory.GetGrain<IChatChannelGrain>(name);
}

using Kavelo.Protocol.Chat;
using Kavelo.Server.Chat;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Rooms;

internal sealed class UserGrain(RoomClock clock) : Grain, IUserGrain
{
    private readonly HashSet<string> _channels = [];
    private readonly HashSet<string> _createdRooms = new(StringComparer.Ordinal);
    private EventRateLimiter? _creations;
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
        foreach (var channel in channels.Where(_channels.Add))
            await Channel(channel).Join(UserId, address, _status, _statusMessage);
    }

    public async Task Unsubscribe(string connectionId, string[] channels)
    {
        if (_chat?.ConnectionId != connectionId)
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
        foreach (var channel in _channels)
            await Channel(channel).SetStatus(UserId, status, message);
    }

    public Task<string?> ClaimRoom(string roomName, int perMinute, int openAtOnce)
    {
        if (_createdRooms.Contains(roomName))
            return Task.FromResult<string?>("You already have a room of this name");
        if (_createdRooms.Count >= openAtOnce)
            return Task.FromResult<string?>($"At most {openAtOnce} rooms of yours may be open at once");
        _creations ??= new EventRateLimiter(perMinute, TimeSpan.FromMinutes(1));
        if (!_creations.TryTake(clock.Now))
            return Task.FromResult<string?>($"At most {perMinute} rooms a minute; try again shortly");
        _createdRooms.Add(roomName);
        return Task.FromResult<string?>(null);
    }

    public Task RoomEnded(string roomName)
    {
        _createdRooms.Remove(roomName);
        return Task.CompletedTask;
    }

    public Task Disconnect(string reason)
    {
        // The hubs' own disconnect handlers then leave the room and the channels.
        foreach (var address in new[] { _rooms, _chat })
            address?.Relay.Close(address.ConnectionId, reason);
        return Task.CompletedTask;
    }

    public Task<bool> ReceivePrivate(ChatMessage message)
    {
        if (_chat is not { } address)
            return Task.FromResult(false);
        address.Relay.SendPrivateMessage(address.ConnectionId, message);
        return Task.FromResult(true);
    }

    /// <summary>The addresses live only here, so the grain must not be collected while a connection is open.</summary>
    private void StayWhileConnected()
    {
        if (_rooms is not null || _chat is not null)
            DelayDeactivation(TimeSpan.FromDays(365));
        else
            DeactivateOnIdle();
    }

    private async Task LeaveChannels()
    {
        foreach (var channel in _channels)
            await Channel(channel).Leave(UserId);
        _channels.Clear();
    }

    private IChatChannelGrain Channel(string name) => GrainFactory.GetGrain<IChatChannelGrain>(name);
}

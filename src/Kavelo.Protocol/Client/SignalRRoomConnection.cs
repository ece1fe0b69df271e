using Kavelo.Protocol.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kavelo.Protocol.Client;

/// <summary>
/// A client of the room hub: calls its methods, raises its notifications as .NET events (in order, once each,
/// through <see cref="SignalRRoomConnectionOptions.Dispatch"/>), keeps the lobby list and the current room,
/// and after a drop reconnects and rejoins the room, receiving what it missed.
/// </summary>
public sealed class SignalRRoomConnection : IAsyncDisposable
{
    private const int PendingLimit = 1024;

    private readonly HubLink _link;
    private readonly object _gate = new();
    private readonly List<RoomNotice> _pending = [];
    private readonly Dictionary<string, RoomListEntry> _roomList = [];
    private readonly ClockEstimate _clock = new();
    private RoomSnapshot? _room;
    private bool _entering;
    private bool _inLobby;
    private string _nickName = "";

    public SignalRRoomConnection(Uri serviceUri, Func<Task<string?>> accessToken, SignalRRoomConnectionOptions? options = null)
    {
        _link = new HubLink(serviceUri, RoomHubMethods.Path, accessToken, options, RoomClientMethods.Closing,
            reason => Closing?.Invoke(reason), error => Disconnected?.Invoke(error));
    }

    public event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdated;
    public event Action<RoomPlayer>? PlayerEntered;
    /// <summary>A member left; <see cref="RoomPlayer.IsInactive"/> says its place is held for its return.</summary>
    public event Action<RoomPlayer>? PlayerLeft;
    /// <summary>A member's connection dropped; its place is held until <see cref="RoomPlayer.HeldUntil"/>, and its return comes as <see cref="PlayerEntered"/>.</summary>
    public event Action<RoomPlayer>? PlayerAway;
    public event Action<RoomPlayer>? PlayerChanged;
    public event Action<RoomPlayer>? MasterClientSwitched;
    /// <summary>The changed keys with their new values.</summary>
    public event Action<IReadOnlyDictionary<string, WireValue>>? RoomPropertiesChanged;
    public event Action<bool, bool>? RoomFlagsChanged;
    /// <summary>An event of another member, with the room's sequence number.</summary>
    public event Action<RoomEvent, long>? EventReceived;
    /// <summary>Every notice applied to the room, with the room as it is after it; raised before the notice's own event.</summary>
    public event Action<RoomNotice, RoomSnapshot>? RoomChanged;
    /// <summary>The service said why it is closing this connection.</summary>
    public event Action<string>? Closing;
    /// <summary>The connection dropped; an automatic reconnection may follow.</summary>
    public event Action<Exception?>? Disconnected;
    /// <summary>Connected again after a drop, back in the room if there was one.</summary>
    public event Action? Reconnected;
    /// <summary>This client is no longer in its room (it could not come back after a drop), with the service's message.</summary>
    public event Action<string>? LeftRoom;

    public bool IsConnected => _link.IsConnected;

    /// <summary>Whether a failed call was refused by the service (as opposed to lost on the way), so sending it again is pointless.</summary>
    public static bool IsRefusal(Exception error) => error is Microsoft.AspNetCore.SignalR.HubException;

    public bool InLobby { get { lock (_gate) return _inLobby; } }

    public string NickName { get { lock (_gate) return _nickName; } }

    /// <summary>The room this client is in, as of the last notice applied; null outside a room.</summary>
    public RoomSnapshot? Room { get { lock (_gate) return _room; } }

    public IReadOnlyList<RoomListEntry> RoomList { get { lock (_gate) return _roomList.Values.ToList(); } }

    public bool IsMasterClient { get { lock (_gate) return _room is { } r && r.MasterActorNumber == r.LocalActorNumber; } }

    /// <summary>The service's clock in seconds, estimated by <see cref="SyncClockAsync"/>.</summary>
    public double ServerTime => _clock.ServerNow;

    /// <summary>Round trip of the best clock sample, in seconds; the estimate is within half of it.</summary>
    public double ClockUncertainty => _clock.BestRoundTrip / 2;

    public async Task ConnectAsync(string nickName, CancellationToken cancellationToken = default)
    {
        lock (_gate)
            _nickName = nickName;
        var hub = _link.Hub = Build();
        await hub.StartAsync(cancellationToken);
        await hub.InvokeAsync(RoomHubMethods.SetNickName, nickName, cancellationToken);
        await SyncClockAsync(cancellationToken: cancellationToken);
    }

    /// <summary>Opens a new connection now and rejoins the room, as after a drop.</summary>
    public async Task ReconnectAsync(CancellationToken cancellationToken = default)
    {
        if (_link.Hub is { } old)
            await old.DisposeAsync();
        var hub = _link.Hub = Build();
        await hub.StartAsync(cancellationToken);
        await ResumeAsync(hub, cancellationToken);
    }

    public async Task SetNickNameAsync(string nickName, CancellationToken cancellationToken = default)
    {
        await Hub.InvokeAsync(RoomHubMethods.SetNickName, nickName, cancellationToken);
        lock (_gate)
            _nickName = nickName;
    }

    public async Task JoinLobbyAsync(CancellationToken cancellationToken = default)
    {
        var entries = await Hub.InvokeAsync<RoomListEntry[]>(RoomHubMethods.JoinLobby, cancellationToken);
        lock (_gate)
        {
            _inLobby = true;
            _roomList.Clear();
            ApplyRoomList(entries);
        }
    }

    public async Task LeaveLobbyAsync(CancellationToken cancellationToken = default)
    {
        await Hub.InvokeAsync(RoomHubMethods.LeaveLobby, cancellationToken);
        lock (_gate)
            _inLobby = false;
    }

    public Task<JoinResult> CreateRoomAsync(CreateRoomRequest request, CancellationToken cancellationToken = default) =>
        EnterAsync(RoomHubMethods.CreateRoom, [request], cancellationToken);

    public Task<JoinResult> JoinRandomRoomAsync(JoinRandomRequest request, CancellationToken cancellationToken = default) =>
        EnterAsync(RoomHubMethods.JoinRandomRoom, [request], cancellationToken);

    public Task<JoinResult> JoinRoomAsync(string name, CancellationToken cancellationToken = default) =>
        EnterAsync(RoomHubMethods.JoinRoom, [name], cancellationToken);

    public async Task LeaveRoomAsync(bool becomeInactive, CancellationToken cancellationToken = default)
    {
        await Hub.InvokeAsync(RoomHubMethods.LeaveRoom, becomeInactive, cancellationToken);
        lock (_gate)
        {
            _room = null;
            _pending.Clear();
        }
    }

    public Task SetRoomOpenAsync(bool isOpen, CancellationToken cancellationToken = default) =>
        Hub.InvokeAsync(RoomHubMethods.SetRoomOpen, isOpen, cancellationToken);

    public Task SetRoomVisibleAsync(bool isVisible, CancellationToken cancellationToken = default) =>
        Hub.InvokeAsync(RoomHubMethods.SetRoomVisible, isVisible, cancellationToken);

    public Task SetRoomPropertiesAsync(IReadOnlyDictionary<string, WireValue> changes, CancellationToken cancellationToken = default) =>
        Hub.InvokeAsync(RoomHubMethods.SetRoomProperties, changes, cancellationToken);

    /// <summary>
    /// Sends an event to every other member; answers its sequence number. Sending it again with the same
    /// <paramref name="callId"/> (after a drop that may have lost only the answer) does not deliver it twice.
    /// </summary>
    public Task<long> RaiseEventAsync(byte code, IReadOnlyDictionary<string, WireValue>? data, string? callId = null, CancellationToken cancellationToken = default) =>
        Hub.InvokeAsync<long>(RoomHubMethods.RaiseEvent, code, data, callId, cancellationToken);

    /// <summary>Asks the service to draw a seat's roll; the value comes back to every member, this one included, as the dice event.</summary>
    public Task<long> RollDiceAsync(int playerIndex, string? callId = null, CancellationToken cancellationToken = default) =>
        Hub.InvokeAsync<long>(RoomHubMethods.RollDice, playerIndex, callId, cancellationToken);

    /// <summary>The running match's steps so far, for a member coming back to it.</summary>
    public Task<MatchSteps> GetMatchStepsAsync(CancellationToken cancellationToken = default) =>
        Hub.InvokeAsync<MatchSteps>(RoomHubMethods.GetMatchSteps, cancellationToken);

    /// <summary>Estimates the service's clock from a few round trips.</summary>
    public async Task SyncClockAsync(int samples = 5, CancellationToken cancellationToken = default)
    {
        for (var i = 0; i < samples; i++)
        {
            var sentAt = ClockEstimate.LocalSeconds;
            var server = await Hub.InvokeAsync<double>(RoomHubMethods.GetServerTime, cancellationToken);
            _clock.AddSample(sentAt, server, ClockEstimate.LocalSeconds);
        }
    }

    public async Task DisconnectAsync()
    {
        await _link.StopAsync();
        lock (_gate)
        {
            _room = null;
            _inLobby = false;
            _pending.Clear();
        }
    }

    public ValueTask DisposeAsync() => _link.DisposeAsync();

    private HubConnection Hub => _link.Hub ?? throw new InvalidOperationException("Not connected to the room service");

    private HubConnection Build()
    {
        var hub = _link.Build(h => ResumeAsync(h, CancellationToken.None));
        hub.On<RoomNotice>(RoomClientMethods.RoomNotice, OnNotice);
        hub.On<RoomListEntry[]>(RoomClientMethods.RoomListUpdated, entries =>
        {
            lock (_gate)
                ApplyRoomList(entries);
        });
        return hub;
    }

    /// <summary>After a new connection: the nick name again, the lobby if it was joined, and the room with what was missed.</summary>
    private async Task ResumeAsync(HubConnection hub, CancellationToken cancellationToken)
    {
        string nickName;
        bool inLobby;
        RoomSnapshot? room;
        lock (_gate)
        {
            nickName = _nickName;
            inLobby = _inLobby;
            room = _room;
            if (room is not null)
                _entering = true;
        }
        await hub.InvokeAsync(RoomHubMethods.SetNickName, nickName, cancellationToken);
        if (room is not null)
        {
            await EnterWithAsync(hub, RoomHubMethods.RejoinRoom, [room.Name, room.LastSequence], result =>
            {
                if (result.Succeeded)
                    return;
                _room = null;
                _link.Dispatch(() => LeftRoom?.Invoke(result.Message));
            }, cancellationToken);
        }
        else if (inLobby)
        {
            await JoinLobbyAsync(cancellationToken);
        }
        _link.Dispatch(() => Reconnected?.Invoke());
    }

    private async Task<JoinResult> EnterAsync(string method, object?[] arguments, CancellationToken cancellationToken)
    {
        var hub = Hub;
        lock (_gate)
        {
            _entering = true;
            _pending.Clear();
        }
        return await EnterWithAsync(hub, method, arguments, result =>
        {
            if (result.Succeeded)
                _inLobby = false;
        }, cancellationToken);
    }

    /// <summary>
    /// A create, join or rejoin made while notices wait in the pending list: a success takes the room in with them,
    /// a refusal drops them; then <paramref name="settled"/> runs, under the gate.
    /// </summary>
    private async Task<JoinResult> EnterWithAsync(HubConnection hub, string method, object?[] arguments, Action<JoinResult> settled, CancellationToken cancellationToken)
    {
        JoinResult result;
        try
        {
            result = await hub.InvokeCoreAsync<JoinResult>(method, arguments, cancellationToken);
        }
        catch
        {
            lock (_gate)
                _entering = false;
            throw;
        }
        lock (_gate)
        {
            if (result.Succeeded)
            {
                Entered(result);
            }
            else
            {
                _entering = false;
                _pending.Clear();
            }
            settled(result);
        }
        return result;
    }

    /// <summary>Takes the room from a join answer, then what was missed, then what arrived meanwhile; called under the gate.</summary>
    private void Entered(JoinResult result)
    {
        var snapshot = result.Room!;
        _entering = false;
        if (_room?.Name == snapshot.Name)
        {
            // Coming back: raise what was missed, in order, then take the room as it is now.
            foreach (var notice in result.Missed.OrderBy(n => n.Sequence))
                Apply(notice);
        }
        _room = snapshot;
        foreach (var notice in _pending.Where(n => n.RoomName == snapshot.Name).OrderBy(n => n.Sequence).ToList())
            Apply(notice);
        _pending.Clear();
    }

    private void OnNotice(RoomNotice notice)
    {
        lock (_gate)
        {
            if (_entering || _room?.Name != notice.RoomName)
            {
                if (_pending.Count < PendingLimit)
                    _pending.Add(notice);
                return;
            }
            Apply(notice);
        }
    }

    /// <summary>Updates the room and raises the notice's .NET events, once per sequence number; called under the gate.</summary>
    private void Apply(RoomNotice notice)
    {
        if (_room is not { } room || !room.Takes(notice))
            return;
        room = room.Apply(notice);
        _room = room;
        _link.Dispatch(() => RoomChanged?.Invoke(notice, room));
        switch (notice.Kind)
        {
            case RoomNoticeKind.Event when notice.Event is { } e:
                _link.Dispatch(() => EventReceived?.Invoke(e, notice.Sequence));
                break;
            case RoomNoticeKind.PlayerEntered when notice.Player is { } p:
                _link.Dispatch(() => PlayerEntered?.Invoke(p));
                break;
            case RoomNoticeKind.PlayerLeft when notice.Player is { } p:
                _link.Dispatch(() => PlayerLeft?.Invoke(p));
                break;
            case RoomNoticeKind.PlayerAway when notice.Player is { } p:
                _link.Dispatch(() => PlayerAway?.Invoke(p));
                break;
            case RoomNoticeKind.PlayerChanged when notice.Player is { } p:
                _link.Dispatch(() => PlayerChanged?.Invoke(p));
                break;
            case RoomNoticeKind.MasterClientSwitched when notice.Player is { } p:
                _link.Dispatch(() => MasterClientSwitched?.Invoke(p));
                break;
            case RoomNoticeKind.PropertiesChanged when notice.Properties is { } changed:
                _link.Dispatch(() => RoomPropertiesChanged?.Invoke(changed));
                break;
            case RoomNoticeKind.FlagsChanged:
                _link.Dispatch(() => RoomFlagsChanged?.Invoke(notice.IsOpen, notice.IsVisible));
                break;
        }
    }

    private void ApplyRoomList(RoomListEntry[] entries)
    {
        RoomListChanges.Apply(_roomList, entries);
        var changed = entries.ToList();
        _link.Dispatch(() => RoomListUpdated?.Invoke(changed));
    }
}

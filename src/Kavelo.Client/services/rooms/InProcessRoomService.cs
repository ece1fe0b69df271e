/*
 * Gives one device its way into a room hub shared with other devices of the process. Calls are
 * first checked against the connection state here, then passed to the hub, which changes rooms and
 * lobby under its lock. Outcomes come back as signals posted to the device's main loop, not as
 * return values, so a caller subscribes first and then waits. Connect has to come before lobby and
 * room calls. In offline mode the device plays alone as master with actor number 1, and creating
 * or joining a room fails as not connected.
 */
using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Rooms;

/// <summary>One device's connection to an <see cref="InProcessRoomHub"/>; notifications arrive on the device's main loop.</summary>
public sealed class InProcessRoomService : RoomServiceSignals, IRoomService
{
    private readonly InProcessRoomHub _hub;
    private readonly Device _device;
    /// <summary>
    /// Never true together with _offline once a call has finished: Connect clears offline mode, and
    /// entering offline mode drops the connection.
    /// </summary>
    private bool _connected;
    private bool _offline;

    internal InProcessRoomService(InProcessRoomHub hub, Device device)
    {
        _hub = hub;
        _device = device;
    }

    public bool IsConnected => _connected && !_offline;
    public bool InLobby => IsConnected && _hub.InLobby(this);
    public bool InRoom => IsConnected && Joined != null;

    /// <summary>The room this connection is in and its member record there; kept by the hub.</summary>
    internal InProcessRoomHub.Room? Joined { get; set; }
    internal RoomPlayer? Self { get; set; }

    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            // Going offline drops the connection without telling anyone on this device.
            if (value && _connected) Drop(notify: false);
            // Turning offline mode off does not reconnect; Connect must be called again.
            _offline = value;
        }
    }

    public string UserId { get; private set; } = "";
    public string NickName { get; set; } = "";

    /// <summary>
    /// Offline or outside a room this is a fresh record with actor number 1, so callers still get a
    /// user id and nickname.
    /// </summary>
    public RoomPlayer? LocalPlayer => _offline || !InRoom ? new RoomPlayer(1, UserId, NickName) : Self;
    public bool IsMasterClient
    {
        get
        {
            if (_offline) return true;
            // Reads the room's current master, so when the role moves from actor 1 to actor 2,
            // actor 2 can see true here before its MasterClientSwitched signal arrives.
            return IsConnected && Joined is { } room && Self is { } self && room.MasterActor == self.ActorNumber;
        }
    }

    public RoomPlayer? MasterClient => _offline ? LocalPlayer : _hub.View(this).Master;
    public RoomInfo? CurrentRoom => _offline ? null : _hub.View(this).Room;
    /// <summary>
    /// LocalPlayer is not null offline, which the null-forgiving mark relies on. Online but outside
    /// a room the list is empty.
    /// </summary>
    public IReadOnlyList<RoomPlayer> PlayerList => _offline ? [LocalPlayer!] : _hub.View(this).Players;
    public IReadOnlyList<RoomInfo> RoomList => IsConnected ? _hub.RoomList() : [];
    public double ServerTime => _offline ? _device.Clock.Now : _hub.Clock.Now;
    public double KeepAliveInBackground { get; set; }

    public void Connect(string userId)
    {
        UserId = userId;
        _offline = false;
        _connected = true;
        // Posted, so IsConnected is already true when the signal arrives.
        Deliver(s => s.ConnectedToMaster.Invoke());
    }

    public void Disconnect()
    {
        if (!_connected || _offline) return;
        Drop(notify: true);
    }

    public void JoinLobby()
    {
        if (IsConnected) _hub.EnterLobby(this);
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        if (!IsConnected)
        {
            Deliver(s => s.CreateRoomFailed.Invoke(new RoomFailure(RoomFailure.GameDoesNotExist, "not connected")));
            return;
        }
        // Null means success; the hub has then already queued CreatedRoom and JoinedRoom itself.
        if (_hub.Create(this, name, options) is { } failure) Deliver(s => s.CreateRoomFailed.Invoke(failure));
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int maxPlayers)
    {
        var failure = IsConnected ? _hub.JoinRandom(this, expectedProperties, maxPlayers) : new RoomFailure(RoomFailure.NoRandomMatchFound, "not connected");
        if (failure != null) Deliver(s => s.JoinRandomFailed.Invoke(failure));
    }

    public void JoinRoom(string name)
    {
        var failure = IsConnected ? _hub.JoinByName(this, name) : new RoomFailure(RoomFailure.GameDoesNotExist, "not connected");
        if (failure != null) Deliver(s => s.JoinRoomFailed.Invoke(failure));
    }

    public void LeaveRoom(bool becomeInactive)
    {
        if (IsConnected) _hub.Leave(this, notifySelf: true);
    }

    public void SetRoomOpen(bool open)
    {
        // The null leaves the other flag as it is.
        if (IsConnected) _hub.SetFlags(this, open, null);
    }

    public void SetRoomVisible(bool visible)
    {
        if (IsConnected) _hub.SetFlags(this, null, visible);
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        // Checked before the connection test, so a wrong type throws offline too: 2.5 passes,
        // while true or 2.5f throws.
        foreach (var (key, value) in properties)
            if (value is not (int or string or double))
                throw new ArgumentException($"room property '{key}' must be an int, a text or a double, not {value?.GetType().Name ?? "null"}", nameof(properties));
        if (IsConnected) _hub.SetProperties(this, properties);
    }

    public void RaiseEvent(byte code, Dictionary<string, object>? data)
    {
        if (!IsConnected) return;
        Dictionary<string, object>? copy = null;
        if (data != null)
        {
            // Delivery happens later, so a copy keeps the caller's further changes to its table
            // out of the event.
            copy = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, value) in data)
            {
                if (value is not (int or string))
                    throw new ArgumentException($"event {code}: payload key '{key}' must hold an int or a text, not {value?.GetType().Name ?? "null"}", nameof(data));
                copy[key] = value;
            }
        }
        if (Self is { } self) _hub.Raise(this, new RoomEvent(code, copy, self.ActorNumber));
    }

    public void LoadLevel(string sceneName) => _device.Scenes.LoadScene(sceneName);

    /// <summary>Hands a notification to the device's main loop.</summary>
    internal void Deliver(Action<InProcessRoomService> notify) => _device.Post(() => notify(this));

    private void Drop(bool notify)
    {
        // Does nothing outside a room; otherwise the remaining members are told of the departure,
        // while this device gets no LeftRoom.
        _hub.Leave(this, notifySelf: false);
        _hub.ExitLobby(this);
        _connected = false;
        if (notify) Deliver(s => s.Disconnected.Invoke("DisconnectByClientLogic"));
    }
}

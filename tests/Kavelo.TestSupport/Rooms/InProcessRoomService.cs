/*
 * Adapts one device to a hub in the same process, so that client code written against
 * RoomServiceBase can run without a network. The object itself holds little more than its
 * connected and offline flags; lobby, room, player and clock data are read from the hub on each
 * access. Requests go straight into the hub as method calls, while notifications go back through
 * Deliver, which posts them to the device's loop instead of raising them inside the call. Connect
 * must come first, since it is what sets the connected flag.
 */
using Kavelo.Client.Platform;
using Wire = Kavelo.Protocol.Rooms;

namespace Kavelo.Client.Services.Rooms;

/// <summary>One device's connection to an <see cref="InProcessRoomHub"/>; notifications arrive on the device's main loop.</summary>
public sealed class InProcessRoomService : RoomServiceBase
{
    private readonly InProcessRoomHub _hub;
    private bool _connected;
    private bool _offline;

    internal InProcessRoomService(InProcessRoomHub hub, Device device) : base(device)
    {
        _hub = hub;
    }

    /// <summary>The room this connection is in and its member record there; kept by the hub.</summary>
    internal InProcessRoomHub.Room? Joined { get; set; }
    internal RoomPlayer? Member { get; set; }

    public override bool OfflineMode
    {
        get => _offline;
        set
        {
            // Assigning the current value does nothing, so a repeated true cannot drop a
            // connection twice.
            if (value == _offline) return;
            // Going offline drops the connection without telling anyone on this device.
            if (value && _connected) Drop(notify: false);
            // Returning to false only clears the flag: a connection dropped on the way in stays
            // down until Connect is called.
            _offline = value;
        }
    }

    protected override bool Linked => _connected;
    protected override bool LinkedInLobby => _hub.InLobby(this);
    /// <summary>
    /// Membership follows Joined, which the hub sets, so there is no local flag to keep in step.
    /// </summary>
    protected override bool LinkedInRoom => Joined != null;
    protected override RoomPlayer? Self => Member;
    protected override RoomPlayer? Master => _hub.View(this).Master;
    protected override RoomInfo Room => _hub.View(this).Room!;
    protected override IReadOnlyList<RoomPlayer> Players => _hub.View(this).Players;
    protected override IReadOnlyList<RoomInfo> ListedRooms => _hub.RoomList();
    protected override double LinkedServerTime => _hub.Clock.Now;

    public override void Connect(string userId)
    {
        UserId = userId;
        // Writes the field directly, so connecting also ends offline mode without passing through
        // the setter.
        _offline = false;
        _connected = true;
        Deliver(s => s.ConnectedToMaster.Invoke());
    }

    public override void Disconnect()
    {
        if (IsConnected) Drop(notify: true);
    }

    public override void JoinLobby()
    {
        if (IsConnected) _hub.EnterLobby(this);
    }

    protected override void CreateLinked(Wire.CreateRoomRequest request)
    {
        // A null result means the hub accepted the request; only a failure is reported from here,
        // and it arrives later on the device's loop. The two join methods below follow the same
        // pattern.
        if (_hub.Create(this, request) is { } failure) Deliver(s => s.CreateRoomFailed.Invoke(failure));
    }

    protected override void JoinRandomLinked(Wire.JoinRandomRequest request)
    {
        if (_hub.JoinRandom(this, request) is { } failure) Deliver(s => s.JoinRandomFailed.Invoke(failure));
    }

    protected override void JoinRoomLinked(string name)
    {
        if (_hub.JoinByName(this, name) is { } failure) Deliver(s => s.JoinRoomFailed.Invoke(failure));
    }

    protected override void LeaveRoomLinked(bool becomeInactive) => _hub.Leave(this, notifySelf: true, becomeInactive);
    protected override void SetFlagsLinked(bool? open, bool? visible) => _hub.SetFlags(this, open, visible);
    protected override void SetPropertiesLinked(Dictionary<string, Wire.WireValue> changes) => _hub.SetProperties(this, changes);
    protected override void RaiseLinked(byte code, Dictionary<string, Wire.WireValue>? data) => _hub.Raise(this, code, data);

    /// <summary>The hub's referee judges the match and draws the rolls, as the service does.</summary>
    public bool Refereed => _hub.Refereed;

    public override bool DrawsDice => _hub.Refereed;

    public override void RequestDiceRoll(int playerIndex)
    {
        // Outside a room, or with no referee in the hub, the request is ignored and the caller
        // gets no signal.
        if (InRoom && _hub.Refereed) _hub.RequestRoll(this, playerIndex);
    }

    public override void RequestMatchSteps(Action<Wire.MatchSteps?> answer)
    {
        // The steps are fetched now but handed over later on the device's loop, so the answer
        // reflects the moment of the request. Outside a room the callback still runs, with null.
        var steps = InRoom ? _hub.MatchSteps(this) : null;
        Deliver(_ => answer(steps));
    }

    /// <summary>A call on the device's main loop after the given seconds of its clock.</summary>
    internal TimerHandle Schedule(double seconds, Action action) => Device.Scheduler.Delay(seconds, action);

    /// <summary>Hands a notification to the device's main loop.</summary>
    internal void Deliver(Action<InProcessRoomService> notify) => Device.Post(() => notify(this));

    private void Drop(bool notify)
    {
        // The hub is told not to notify this device of the leave, so a deliberate disconnect
        // yields Disconnected and going offline yields nothing.
        _hub.Leave(this, notifySelf: false);
        _hub.ExitLobby(this);
        _connected = false;
        if (notify) Deliver(s => s.Disconnected.Invoke("DisconnectByClientLogic"));
    }
}

using Kavelo.Client.Platform;
using Wire = Kavelo.Protocol.Rooms;

namespace Kavelo.Client.Services.Rooms;

/// <summary>
/// What every room service does alike: it checks tables of values by the service's own rules before anything
/// else (so a payload refused online is refused offline too), answers calls made without a connection, and plays
/// the device's part alone in offline mode. A service adds only how it reaches its rooms.
/// </summary>
public abstract class RoomServiceBase : RoomServiceSignals, IRoomService
{
    protected RoomServiceBase(Device device)
    {
        Device = device;
    }

    protected Device Device { get; }

    /// <summary>True while a connection to the service is up, offline mode aside.</summary>
    protected abstract bool Linked { get; }
    protected abstract bool LinkedInLobby { get; }
    protected abstract bool LinkedInRoom { get; }

    public bool IsConnected => !OfflineMode && Linked;
    public bool InLobby => IsConnected && LinkedInLobby;
    public bool InRoom => IsConnected && LinkedInRoom;

    public abstract bool OfflineMode { get; set; }

    public string UserId { get; protected set; } = "";
    public virtual string NickName { get; set; } = "";

    public RoomPlayer? LocalPlayer => OfflineMode || !InRoom ? new RoomPlayer(1, UserId, NickName) : Self;
    public bool IsMasterClient => OfflineMode || (InRoom && Self is { } self && Master?.ActorNumber == self.ActorNumber);
    public RoomPlayer? MasterClient => OfflineMode ? LocalPlayer : InRoom ? Master : null;
    public RoomInfo? CurrentRoom => !OfflineMode && InRoom ? Room : null;
    public IReadOnlyList<RoomPlayer> PlayerList => OfflineMode ? [LocalPlayer!] : InRoom ? Players : [];
    public IReadOnlyList<RoomInfo> RoomList => InLobby ? ListedRooms : [];
    public double ServerTime => OfflineMode ? Device.Clock.Now : LinkedServerTime;
    public double KeepAliveInBackground { get; set; }

    /// <summary>The current room as the service has shown it so far; read only while in a room.</summary>
    protected abstract RoomPlayer? Self { get; }
    protected abstract RoomPlayer? Master { get; }
    protected abstract RoomInfo Room { get; }
    /// <summary>Ordered by actor number.</summary>
    protected abstract IReadOnlyList<RoomPlayer> Players { get; }
    protected abstract IReadOnlyList<RoomInfo> ListedRooms { get; }
    protected abstract double LinkedServerTime { get; }

    public abstract void Connect(string userId);
    public abstract void Disconnect();
    public abstract void JoinLobby();

    public void CreateRoom(string? name, RoomOptions options)
    {
        var request = new Wire.CreateRoomRequest
        {
            Name = name,
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            PublishUserId = options.PublishUserId,
            CustomProperties = Checked(options.CustomRoomProperties, "room properties", AnyProperties),
            LobbyPropertyKeys = options.CustomRoomPropertiesForLobby.ToList(),
        };
        if (Refusal(Wire.RoomInputChecks.CheckCreate(request), RoomFailure.GameDoesNotExist) is { } failure)
            Device.Post(() => CreateRoomFailed.Invoke(failure));
        else
            CreateLinked(request);
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int maxPlayers)
    {
        var request = new Wire.JoinRandomRequest
        {
            ExpectedProperties = Checked(expectedProperties, "expected properties", AnyProperties),
            MaxPlayers = maxPlayers,
        };
        if (Refusal(Wire.RoomInputChecks.CheckRandom(request), RoomFailure.NoRandomMatchFound) is { } failure)
            Device.Post(() => JoinRandomFailed.Invoke(failure));
        else
            JoinRandomLinked(request);
    }

    public void JoinRoom(string name)
    {
        if (Refusal(Wire.RoomInputChecks.CheckName(name, "Room name"), RoomFailure.GameDoesNotExist) is { } failure)
            Device.Post(() => JoinRoomFailed.Invoke(failure));
        else
            JoinRoomLinked(name);
    }

    public void LeaveRoom(bool becomeInactive)
    {
        // Not only in a room: a leave right after a create or join goes after it.
        if (IsConnected) LeaveRoomLinked(becomeInactive);
    }

    public void SetRoomOpen(bool open)
    {
        if (InRoom) SetFlagsLinked(open, null);
    }

    public void SetRoomVisible(bool visible)
    {
        if (InRoom) SetFlagsLinked(null, visible);
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        var changes = Checked(properties, "room properties", Wire.RoomInputChecks.CheckPropertyChanges);
        if (InRoom) SetPropertiesLinked(changes);
    }

    public void RaiseEvent(byte code, Dictionary<string, object>? data)
    {
        var wire = data == null ? null : Checked(data, EventPayload(code), Wire.RoomInputChecks.CheckEventData);
        if (InRoom) RaiseLinked(code, wire);
    }

    public void RaiseJudged(byte code, Dictionary<string, object> data, Action<bool> judged)
    {
        var wire = Checked(data, EventPayload(code), Wire.RoomInputChecks.CheckEventData);
        if (InRoom) RaiseJudgedLinked(code, wire, judged);
        else judged(true);
    }

    /// <summary>Without a referee the service relays what it gets: the event stands as soon as it is sent.</summary>
    protected virtual void RaiseJudgedLinked(byte code, Dictionary<string, Wire.WireValue> data, Action<bool> judged)
    {
        RaiseLinked(code, data);
        judged(true);
    }

    public void LoadLevel(string sceneName) => Device.Scenes.LoadScene(sceneName);

    /// <summary>Only a service with a referee draws the rolls; the others leave them to the device.</summary>
    public virtual bool DrawsDice => false;

    public virtual void RequestDiceRoll(int playerIndex)
    {
    }

    /// <summary>Without a referee the service keeps no steps: the board stays as it opened.</summary>
    public virtual void RequestMatchSteps(Action<Wire.MatchSteps?> answer) => Device.Post(() => answer(null));

    protected abstract void CreateLinked(Wire.CreateRoomRequest request);
    protected abstract void JoinRandomLinked(Wire.JoinRandomRequest request);
    protected abstract void JoinRoomLinked(string name);
    protected abstract void LeaveRoomLinked(bool becomeInactive);
    protected abstract void SetFlagsLinked(bool? open, bool? visible);
    protected abstract void SetPropertiesLinked(Dictionary<string, Wire.WireValue> changes);
    protected abstract void RaiseLinked(byte code, Dictionary<string, Wire.WireValue>? data);

    /// <summary>A table the service would refuse is a fault of the caller, whether or not a service is there to refuse it.</summary>
    // The name of an event's payload in a refusal, made once per code: events are raised at every step of a match.
    private static readonly string?[] EventPayloads = new string?[256];

    private static string EventPayload(byte code) => EventPayloads[code] ??= $"event {code} payload";

    private static Dictionary<string, Wire.WireValue> Checked(IReadOnlyDictionary<string, object> table, string what,
        Func<IReadOnlyDictionary<string, Wire.WireValue>, string?> check)
    {
        var wire = RoomWire.ToWire(table, what);
        return check(wire) is { } reason ? throw new ArgumentException($"{what}: {reason}", nameof(table)) : wire;
    }

    /// <summary>A room's own or expected properties, which may be none.</summary>
    private static string? AnyProperties(IReadOnlyDictionary<string, Wire.WireValue> table) => Wire.RoomInputChecks.CheckTable(table, allowNumbers: true);

    /// <summary>Why a create or join is refused before it is sent: no connection (with the given code), or input the service refuses.</summary>
    private RoomFailure? Refusal(string? badInput, short notConnectedCode) =>
        !IsConnected ? new RoomFailure(notConnectedCode, "not connected")
        : badInput != null ? new RoomFailure(RoomWire.OtherFailure, badInput)
        : null;
}

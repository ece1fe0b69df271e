namespace Kavelo.Client.Platform;

/// <summary>
/// The real-time room service as the game sees it: connection, lobby, rooms with properties, members with user
/// ids, a master client, events to the other members, a shared clock, level loading and an offline mode.
/// Notifications are raised on the device's main loop, one at a time, in the order the service delivers them.
/// </summary>
public interface IRoomService
{
    bool IsConnected { get; }
    bool InLobby { get; }
    bool InRoom { get; }

    /// <summary>Room calls then work on this device alone: it is the master client, events reach nobody else, properties stay unwritten.</summary>
    bool OfflineMode { get; set; }

    string UserId { get; }
    string NickName { get; set; }
    RoomPlayer? LocalPlayer { get; }
    bool IsMasterClient { get; }
    RoomPlayer? MasterClient { get; }

    /// <summary>The current room, or null outside a room.</summary>
    RoomInfo? CurrentRoom { get; }
    /// <summary>Members of the current room ordered by actor number.</summary>
    IReadOnlyList<RoomPlayer> PlayerList { get; }
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>The clock all members share, in seconds.</summary>
    double ServerTime { get; }

    /// <summary>Seconds the connection survives while the application is in the background.</summary>
    double KeepAliveInBackground { get; set; }

    void Connect(string userId);
    void Disconnect();
    void JoinLobby();
    void CreateRoom(string? name, RoomOptions options);
    void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int maxPlayers);
    void JoinRoom(string name);
    /// <summary>Leaves the current room; becomeInactive marks the place as held for a return.</summary>
    void LeaveRoom(bool becomeInactive);
    void SetRoomOpen(bool open);
    void SetRoomVisible(bool visible);
    void SetRoomProperties(IReadOnlyDictionary<string, object> properties);
    /// <summary>Sends an event to every other member of the room, reliably and in order; the sender does not receive it.</summary>
    void RaiseEvent(byte code, Dictionary<string, object>? data);
    /// <summary>
    /// Raises an event that a refereeing service judges before the others hear it: <paramref name="judged"/> is told on
    /// the main loop whether it was accepted, so the sender applies its own step only then. Where nobody judges (no
    /// room, no referee) it is told at once.
    /// </summary>
    void RaiseJudged(byte code, Dictionary<string, object> data, Action<bool> judged);
    /// <summary>The service draws the rolls of this room's match: a device asks for a seat's roll and hears it as the dice event.</summary>
    bool DrawsDice { get; }
    /// <summary>Asks the service for the roll of the seat at this place in turn order.</summary>
    void RequestDiceRoll(int playerIndex);
    /// <summary>
    /// Asks the service for the running match's steps so far (never its seed), for a board coming back to it; the answer
    /// comes on the main loop, null where the service has none to give or refused.
    /// </summary>
    void RequestMatchSteps(Action<Kavelo.Protocol.Rooms.MatchSteps?> answer);
    /// <summary>A roll asked for was refused: no dice event will come for it.</summary>
    Signal<int> DiceRollRefused { get; }
    void LoadLevel(string sceneName);

    Signal ConnectedToMaster { get; }
    Signal<string> Disconnected { get; }
    Signal JoinedLobby { get; }
    Signal<IReadOnlyList<RoomInfo>> RoomListUpdated { get; }
    Signal CreatedRoom { get; }
    Signal<RoomFailure> CreateRoomFailed { get; }
    Signal JoinedRoom { get; }
    Signal<RoomFailure> JoinRandomFailed { get; }
    Signal<RoomFailure> JoinRoomFailed { get; }
    Signal LeftRoom { get; }
    Signal<RoomPlayer> PlayerEnteredRoom { get; }
    /// <summary>Another member left: marked inactive when its place is held for its return, and again unmarked if the place is given up.</summary>
    Signal<RoomPlayer> PlayerLeftRoom { get; }
    /// <summary>Another member's connection dropped: its seat plays on and its place is held until <see cref="RoomPlayer.AwayUntil"/> on <see cref="ServerTime"/>; its return comes as <see cref="PlayerEnteredRoom"/>, the end of the hold as <see cref="PlayerLeftRoom"/>.</summary>
    Signal<RoomPlayer> PlayerAwayRoom { get; }
    Signal<RoomPlayer> MasterClientSwitched { get; }
    Signal<IReadOnlyDictionary<string, object>> RoomPropertiesChanged { get; }
    Signal<RoomEvent> EventReceived { get; }
}

/// <summary>An event delivered by the room service: its code, its payload (a table of texts to ints or texts, or none) and who raised it.</summary>
public sealed record RoomEvent(byte Code, object? Data, int Sender);

/// <summary>Why a create or join was refused: the service's return code and message.</summary>
public sealed record RoomFailure(short ReturnCode, string Message)
{
    // The same numbers as the room service's wire return codes.
    public const short NoRandomMatchFound = 1;
    public const short GameDoesNotExist = 4;
    public const short GameFull = 2;
    public const short GameClosed = 3;
    public const short GameIdAlreadyExists = 5;
    public const short ServerBusy = 10;
}

/// <summary>A room as the lobby's room list or the current room shows it.</summary>
public sealed record RoomInfo(
    string Name,
    int MaxPlayers,
    int PlayerCount,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object> Properties);

/// <summary>How a room is made: seat limit, flags and the properties listed in the lobby.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public bool PublishUserId { get; init; } = true;
    /// <summary>Room properties: text keys to int, text or double values.</summary>
    public Dictionary<string, object> CustomRoomProperties { get; init; } = [];
    /// <summary>The property keys shown to the lobby and matched by random joins.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = [];
}

/// <summary>
/// A member of a room as the room service names it; <paramref name="IsInactive"/> while its place is held for its
/// return, and <paramref name="AwayUntil"/> the room service's time at which a held place is given up (0 when present).
/// </summary>
public sealed record RoomPlayer(int ActorNumber, string UserId, string NickName, bool IsInactive = false, double AwayUntil = 0);

using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Protocol.Client;
using Wire = Kavelo.Protocol.Rooms;

namespace Kavelo.Client.Services.Rooms;

/// <summary>
/// The room service over the server's SignalR room hub. Calls are made from the main loop and sent in the order
/// made, one at a time, in the background; every notification and every answer is handed to the main loop, where
/// this object keeps its own view of the room so that what the game reads agrees with the notifications it has
/// been given so far. A short drop is bridged: the connection is made again and the room rejoined with what was
/// missed, and the game sees neither the drop nor a departure. While the application is in the background the
/// connection is held for <see cref="KeepAliveInBackground"/> seconds, then closed.
/// </summary>
public sealed class SignalRRoomService : RoomServiceBase, IAsyncDisposable
{
    /// <summary>Waits before each attempt to come back after a drop; the service holds the place for longer than their sum.</summary>
    public static readonly IReadOnlyList<TimeSpan> DefaultReconnectDelays =
        [TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10)];

    /// <summary>How often a call that failed on a dropped connection is sent again.</summary>
    private const int DropRetries = 3;

    private readonly Uri _serviceUri;
    private readonly Func<string> _accessToken;
    private readonly IReadOnlyList<TimeSpan> _reconnectDelays;
    private readonly object _gate = new();
    private readonly List<Action> _held = [];
    private readonly Dictionary<string, Wire.RoomListEntry> _roomList = new(StringComparer.Ordinal);
    private SignalRRoomConnection? _connection;
    private Task _tail = Task.CompletedTask;
    private Task<bool>? _reconnect;
    private bool _holding;
    private ConnectionState _state;
    private bool _offline;
    private bool _inLobby;
    /// <summary>The room as of the last notice handed to the game.</summary>
    private Wire.RoomSnapshot? _room;
    private double _clockOffset;
    private string _nickName = "";
    private TimerHandle? _backgroundDrop;
    private long _eventsRaised;
    private readonly string _callPrefix = Guid.NewGuid().ToString("N") + "/";
    private long _raises;
    private long _eventsReceived;
    private long _rollsGranted;
    private long _rollsReturned;
    private long _serviceEvents;
    /// <summary>The departures told of, each as its room's name and the leaver's user id.</summary>
    private readonly HashSet<(string Room, string UserId)> _departuresHeard = [];

    /// <param name="accessToken">Read on the main loop at each connect; by default the stored access token.</param>
    public SignalRRoomService(Device device, Uri serviceUri, Func<string>? accessToken = null, IReadOnlyList<TimeSpan>? reconnectDelays = null)
        : base(device)
    {
        _serviceUri = serviceUri;
        _accessToken = accessToken ?? (() => LocalPreferences.GetString(PreferenceKeys.token));
        _reconnectDelays = reconnectDelays ?? DefaultReconnectDelays;
        KeepAliveInBackground = 60;
        device.ApplicationPause.AddListener(OnApplicationPause);
    }

    private enum ConnectionState
    {
        Disconnected,
        Connecting,
        Connected,
    }

    protected override bool Linked => _state == ConnectionState.Connected;
    protected override bool LinkedInLobby => _inLobby;
    protected override bool LinkedInRoom => _room != null;

    /// <summary>True while the connection is being made again after a drop.</summary>
    public bool Reconnecting => Returning();

    public override bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            // Going offline drops the connection without telling anyone on this device.
            if (value && _state != ConnectionState.Disconnected) Close(notify: false, "offline mode");
            _offline = value;
        }
    }

    public override string NickName
    {
        get => _nickName;
        set
        {
            value ??= "";
            if (value == _nickName) return;
            _nickName = value;
            if (_state == ConnectionState.Connected) Enqueue("setting the nick name", c => c.SetNickNameAsync(value));
        }
    }

    protected override RoomPlayer? Self => Member(_room!.LocalActorNumber);
    protected override RoomPlayer? Master => Member(_room!.MasterActorNumber);
    protected override RoomInfo Room => RoomWire.Info(_room!);
    protected override IReadOnlyList<RoomPlayer> Players => _room!.Players.OrderBy(p => p.ActorNumber).Select(RoomWire.Player).ToList();
    protected override IReadOnlyList<RoomInfo> ListedRooms => _roomList.Values.Select(RoomWire.Info).ToList();

    /// <summary>The service's clock, estimated at connection against this device's clock.</summary>
    protected override double LinkedServerTime => _state == ConnectionState.Disconnected ? Device.Clock.Now : Device.Clock.Now + _clockOffset;

    /// <summary>Events this client raised (rolls it asked for included) that the service accepted, and events of others it was given.</summary>
    public long EventsRaised => Interlocked.Read(ref _eventsRaised);
    public long EventsReceived => Interlocked.Read(ref _eventsReceived);
    /// <summary>Rolls this client asked for that the service drew, and how many of them have come back to it as dice events.</summary>
    public long RollsGranted => Interlocked.Read(ref _rollsGranted);
    public long RollsReturned => Interlocked.Read(ref _rollsReturned);
    /// <summary>Events of the service's own (the end of a match), which have no member as sender.</summary>
    public long ServiceEventsReceived => Interlocked.Read(ref _serviceEvents);

    /// <summary>The sequence number of the last notice of the room this device has taken; 0 outside a room.</summary>
    internal long LastSequence => _room?.LastSequence ?? 0;

    /// <summary>The sender actor number of the service's own events.</summary>
    public const int ServiceActor = 0;

    /// <summary>A room this client left of its own accord, and the user ids of the others in it then.</summary>
    public sealed record RoomLeft(string Name, IReadOnlyList<string> Others);

    /// <summary>The room this client last left of its own accord.</summary>
    public RoomLeft? LastLeft { get; private set; }

    /// <summary>Whether this client has been told that the user left the named room.</summary>
    public bool HeardDeparture(string room, string userId) => _departuresHeard.Contains((room, userId));

    public override void Connect(string userId)
    {
        UserId = userId;
        _offline = false;
        if (_state != ConnectionState.Disconnected) return;
        _state = ConnectionState.Connecting;
        var token = _accessToken();
        var connection = new SignalRRoomConnection(_serviceUri, () => Task.FromResult<string?>(token),
            new SignalRRoomConnectionOptions { Dispatch = Dispatch, ReconnectDelays = [] });
        Hook(connection);
        _connection = connection;
        var nickName = NickName;
        Enqueue("connecting", async c =>
        {
            try
            {
                await c.ConnectAsync(nickName);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var refused = HubRefusals.IsUnauthorized(e);
                Device.Post(() =>
                {
                    if (_connection != c) return;
                    CustomLogger.ShowErrorLog($"Room service connection failed: {Describe(e)}");
                    Forget(c);
                    Disconnected.Invoke("ConnectFailed");
                    // The service no longer takes the stored sign-in, as a game-server call answered 401.
                    if (refused) SignInExpiry.End(Device);
                });
                return;
            }
            var offset = c.ServerTime - Device.Clock.Now;
            Device.Post(() =>
            {
                if (_connection != c) return;
                _clockOffset = offset;
                _state = ConnectionState.Connected;
                ConnectedToMaster.Invoke();
            });
        }, retryAfterDrop: false);
    }

    public override void Disconnect()
    {
        if (_offline || _state == ConnectionState.Disconnected) return;
        Close(notify: true, "DisconnectByClientLogic");
    }

    public override void JoinLobby()
    {
        if (!IsConnected) return;
        Enqueue("joining the lobby", async c =>
        {
            await c.JoinLobbyAsync();
            var entries = c.RoomList;
            Device.Post(() =>
            {
                if (_connection != c) return;
                _inLobby = true;
                _roomList.Clear();
                foreach (var entry in entries) _roomList[entry.Name] = entry;
                JoinedLobby.Invoke();
                RoomListUpdated.Invoke(RoomList);
            });
        });
    }

    protected override void CreateLinked(Wire.CreateRoomRequest request)
        => Enter("creating a room", c => c.CreateRoomAsync(request), created: true, f => CreateRoomFailed.Invoke(f));

    protected override void JoinRandomLinked(Wire.JoinRandomRequest request)
        => Enter("joining a random room", c => c.JoinRandomRoomAsync(request), created: false, f => JoinRandomFailed.Invoke(f));

    protected override void JoinRoomLinked(string name)
        => Enter($"joining room '{name}'", c => c.JoinRoomAsync(name), created: false, f => JoinRoomFailed.Invoke(f));

    protected override void LeaveRoomLinked(bool becomeInactive) => Enqueue("leaving the room", async c =>
    {
        await c.LeaveRoomAsync(becomeInactive);
        Device.Post(() =>
        {
            if (_connection != c || _room == null) return;
            LastLeft = new RoomLeft(_room.Name, _room.Players.Where(p => p.ActorNumber != _room.LocalActorNumber).Select(p => p.UserId).ToList());
            _room = null;
            LeftRoom.Invoke();
            ConnectedToMaster.Invoke();
        });
    });

    protected override void SetFlagsLinked(bool? open, bool? visible)
    {
        if (open is { } o) Enqueue("opening or closing the room", c => c.SetRoomOpenAsync(o));
        if (visible is { } v) Enqueue("showing or hiding the room", c => c.SetRoomVisibleAsync(v));
    }

    protected override void SetPropertiesLinked(Dictionary<string, Wire.WireValue> changes)
        => Enqueue("setting room properties", c => c.SetRoomPropertiesAsync(changes));

    protected override void RaiseLinked(byte code, Dictionary<string, Wire.WireValue>? data)
    {
        // One id for every attempt, so that a copy sent after a drop is recognised by the service.
        var callId = $"{_callPrefix}{++_raises}";
        Enqueue($"raising event {code}", async c =>
        {
            await c.RaiseEventAsync(code, data, callId);
            Interlocked.Increment(ref _eventsRaised);
        });
    }

    protected override void RaiseJudgedLinked(byte code, Dictionary<string, Wire.WireValue> data, Action<bool> judged)
    {
        var callId = $"{_callPrefix}{++_raises}";
        Enqueue($"raising event {code}", async c =>
        {
            try
            {
                await c.RaiseEventAsync(code, data, callId);
            }
            catch (Exception e) when (SignalRRoomConnection.IsRefusal(e))
            {
                var reason = Describe(e);
                Device.Post(() =>
                {
                    CustomLogger.ShowWarningLog($"Room service refused event {code}: {reason}");
                    judged(false);
                });
                return;
            }
            Interlocked.Increment(ref _eventsRaised);
            // The answer follows everything the service sent this device before it judged the event.
            Device.Post(() => judged(true));
        });
    }

    public override bool DrawsDice => true;

    public override void RequestMatchSteps(Action<Wire.MatchSteps?> answer)
    {
        if (!InRoom)
        {
            Device.Post(() => answer(null));
            return;
        }
        Enqueue("asking for the match's steps", async c =>
        {
            Wire.MatchSteps? steps = null;
            try
            {
                steps = await c.GetMatchStepsAsync();
            }
            catch (Exception e) when (SignalRRoomConnection.IsRefusal(e))
            {
                var reason = Describe(e);
                Device.Post(() => CustomLogger.ShowWarningLog($"Room service refused the match's steps: {reason}"));
            }
            Device.Post(() => answer(steps));
        });
    }

    public override void RequestDiceRoll(int playerIndex)
    {
        if (!InRoom) return;
        var callId = $"{_callPrefix}{++_raises}";
        Enqueue($"asking for the roll of seat {playerIndex}", async c =>
        {
            try
            {
                await c.RollDiceAsync(playerIndex, callId);
            }
            catch (Exception e) when (SignalRRoomConnection.IsRefusal(e))
            {
                // No dice event will come: the seat must hear so, or it would wait for it for good.
                var reason = Describe(e);
                Device.Post(() =>
                {
                    CustomLogger.ShowErrorLog($"Room service refused the roll of seat {playerIndex}: {reason}");
                    DiceRollRefused.Invoke(playerIndex);
                });
                return;
            }
            Interlocked.Increment(ref _eventsRaised);
            Interlocked.Increment(ref _rollsGranted);
        });
    }


    public async ValueTask DisposeAsync()
    {
        Device.ApplicationPause.RemoveListener(OnApplicationPause);
        if (_connection is { } c)
        {
            _connection = null;
            await c.DisposeAsync();
        }
    }

    /// <summary>A create or join: the notices that arrive with the answer are held back, so that the game hears of the room first.</summary>
    private void Enter(string doing, Func<SignalRRoomConnection, Task<Wire.JoinResult>> call, bool created, Action<RoomFailure> failed)
    {
        Enqueue(doing, async c =>
        {
            lock (_gate) _holding = true;
            Wire.JoinResult result;
            try
            {
                result = await call(c);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var text = Describe(e);
                Release(c, () =>
                {
                    CustomLogger.ShowErrorLog($"Room service: {doing} failed: {text}");
                    failed(new RoomFailure(RoomWire.OtherFailure, text));
                });
                return;
            }
            Release(c, () =>
            {
                if (_connection != c) return;
                if (!result.Succeeded)
                {
                    // The service's reason, such as a full server, is in the log even where the screen has no handler for it.
                    CustomLogger.ShowLog($"Room service: {doing} refused: {result.Message}");
                    failed(RoomWire.Failure(result));
                    return;
                }
                _room = result.Room;
                _inLobby = false;
                if (_room!.Players.FirstOrDefault(p => p.ActorNumber == _room.LocalActorNumber) is { } me && me.UserId != UserId)
                    CustomLogger.ShowErrorLog($"The room service knows this player as '{me.UserId}', not '{UserId}'");
                if (created) CreatedRoom.Invoke();
                JoinedRoom.Invoke();
            });
        }, retryAfterDrop: false);
    }

    /// <summary>Hands the answer to the main loop ahead of the notices held back while it was on its way.</summary>
    private void Release(SignalRRoomConnection c, Action answer)
    {
        lock (_gate)
        {
            Device.Post(answer);
            foreach (var held in _held) Device.Post(held);
            _held.Clear();
            _holding = false;
        }
    }

    /// <summary>Where the connection raises its notifications: onto the main loop, or held back during a create or join.</summary>
    private void Dispatch(Action notify)
    {
        lock (_gate)
        {
            if (_holding)
            {
                _held.Add(notify);
                return;
            }
            Device.Post(notify);
        }
    }

    /// <summary>Runs calls one after another in the background, each holding the headless host until its answer is posted.</summary>
    private void Enqueue(string doing, Func<SignalRRoomConnection, Task> call, bool retryAfterDrop = true)
    {
        if (_connection is not { } c) return;
        var work = Device.TrackExternalWork();
        var previous = _tail;
        _tail = Run();

        async Task Run()
        {
            try
            {
                await previous.ConfigureAwait(false);
                for (var attempt = 0; ; attempt++)
                {
                    // While the way back runs the hub may be up before the room is rejoined: wait for all of it.
                    if (retryAfterDrop && (Returning() || !c.IsConnected) && !await EnsureReconnecting(c).ConfigureAwait(false)) return;
                    try
                    {
                        await call(c).ConfigureAwait(false);
                        return;
                    }
                    catch (Exception e) when (retryAfterDrop && attempt < DropRetries && !SignalRRoomConnection.IsRefusal(e) && _connection == c)
                    {
                        // Not a refusal: the connection dropped on the way, perhaps already back by now. Sent again
                        // once it is back; a raise that had arrived after all is recognised by its call id and not delivered twice.
                    }
                    // The hub may not have noticed the drop yet.
                    if (c.IsConnected && !Returning()) await Task.Delay(TimeSpan.FromMilliseconds(100 * (attempt + 1))).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var text = Describe(e);
                Device.Post(() => CustomLogger.ShowErrorLog($"Room service: {doing} failed: {text}"));
            }
            finally
            {
                work.Dispose();
            }
        }
    }

    private void Hook(SignalRRoomConnection c)
    {
        c.RoomListUpdated += changes => Live(c, () =>
        {
            Wire.RoomListChanges.Apply(_roomList, changes);
            if (_inLobby && _room == null) RoomListUpdated.Invoke(RoomList);
        });
        c.RoomChanged += (notice, room) => InRoomNotice(c, () =>
        {
            _room = room;
            Announce(notice);
        });
        c.Closing += reason => Live(c, () => CustomLogger.ShowErrorLog($"Room service is closing the connection: {reason}"));
        c.LeftRoom += message => Live(c, () =>
        {
            // Back after a drop, but the place was gone.
            CustomLogger.ShowErrorLog($"Room service: could not return to the room: {message}");
            if (_room == null) return;
            _room = null;
            LeftRoom.Invoke();
            ConnectedToMaster.Invoke();
        });
        c.Disconnected += error => Live(c, () =>
        {
            if (_state != ConnectionState.Connected || c.IsConnected) return;
            // Nothing is said to the game unless the way back fails.
            _ = EnsureReconnecting(c);
        });
    }

    private void Live(SignalRRoomConnection c, Action handle)
    {
        if (_connection == c) handle();
    }

    private void InRoomNotice(SignalRRoomConnection c, Action handle)
    {
        if (_connection == c && _room != null) handle();
    }

    /// <summary>Tells the game of a notice; the room itself was brought up to date by the connection.</summary>
    private void Announce(Wire.RoomNotice notice)
    {
        if (notice is { Kind: Wire.RoomNoticeKind.Event, Event: { } e })
        {
            // A roll comes back to its asker too; it was counted as raised, not as received.
            if (e.SenderActorNumber == ServiceActor) Interlocked.Increment(ref _serviceEvents);
            else if (e.SenderActorNumber != _room?.LocalActorNumber) Interlocked.Increment(ref _eventsReceived);
            else Interlocked.Increment(ref _rollsReturned);
            EventReceived.Invoke(new RoomEvent(e.Code, e.Data == null ? null : RoomWire.FromWire(e.Data), e.SenderActorNumber));
        }
        else if (notice is { Kind: Wire.RoomNoticeKind.PropertiesChanged, Properties: { } changed })
        {
            RoomPropertiesChanged.Invoke(RoomWire.FromWire(changed));
        }
        else if (notice.Player is { } p && PlayerSignal(notice.Kind) is { } signal)
        {
            if (notice.Kind == Wire.RoomNoticeKind.PlayerLeft) _departuresHeard.Add((notice.RoomName, p.UserId));
            signal.Invoke(RoomWire.Player(p));
        }
    }

    /// <summary>The game's notification of a member's arrival, departure, drop or promotion; none for a change of name.</summary>
    private Signal<RoomPlayer>? PlayerSignal(Wire.RoomNoticeKind kind) => kind switch
    {
        Wire.RoomNoticeKind.PlayerEntered => PlayerEnteredRoom,
        Wire.RoomNoticeKind.PlayerLeft => PlayerLeftRoom,
        Wire.RoomNoticeKind.PlayerAway => PlayerAwayRoom,
        Wire.RoomNoticeKind.MasterClientSwitched => MasterClientSwitched,
        _ => null,
    };

    private RoomPlayer? Member(int actorNumber) =>
        _room!.Players.FirstOrDefault(p => p.ActorNumber == actorNumber) is { } player ? RoomWire.Player(player) : null;

    private bool Returning()
    {
        lock (_gate) return _reconnect is { IsCompleted: false };
    }

    /// <summary>One way back at a time; true once connected again (and back in the room if there was one).</summary>
    private Task<bool> EnsureReconnecting(SignalRRoomConnection c)
    {
        lock (_gate)
        {
            if (_reconnect is { IsCompleted: false } running) return running;
            if (c.IsConnected) return Task.FromResult(true);
            if (_reconnectDelays.Count == 0 || _connection != c)
            {
                Device.Post(() => Lost(c, "ClientTimeout"));
                return Task.FromResult(false);
            }
            var work = Device.TrackExternalWork();
            _reconnect = Task.Run(async () =>
            {
                try
                {
                    Exception? last = null;
                    foreach (var delay in _reconnectDelays)
                    {
                        if (_connection != c) return false;
                        if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                        try
                        {
                            await c.ReconnectAsync().ConfigureAwait(false);
                            var offset = c.ServerTime - Device.Clock.Now;
                            Device.Post(() =>
                            {
                                if (_connection != c) return;
                                _clockOffset = offset;
                                CustomLogger.ShowLog("Room service: connected again");
                            });
                            return true;
                        }
                        catch (Exception e) when (e is not OutOfMemoryException)
                        {
                            last = e;
                            // A token the service no longer takes will not be taken on the next try either.
                            if (HubRefusals.IsUnauthorized(e)) break;
                        }
                    }
                    var cause = last == null ? "ClientTimeout" : Describe(last);
                    var refused = last != null && HubRefusals.IsUnauthorized(last);
                    Device.Post(() =>
                    {
                        var current = _connection == c;
                        Lost(c, cause);
                        if (refused && current) SignInExpiry.End(Device);
                    });
                    return false;
                }
                finally
                {
                    work.Dispose();
                }
            });
            return _reconnect;
        }
    }

    /// <summary>The connection is gone for good: the game is told it left its room and was disconnected.</summary>
    private void Lost(SignalRRoomConnection c, string cause)
    {
        if (_connection != c) return;
        CustomLogger.ShowErrorLog($"Room service connection lost: {cause}");
        var wasInRoom = _room != null;
        Forget(c);
        if (wasInRoom) LeftRoom.Invoke();
        Disconnected.Invoke(cause);
    }

    private void Close(bool notify, string cause)
    {
        if (_connection is { } c) Forget(c);
        _state = ConnectionState.Disconnected;
        if (notify) Device.Post(() => Disconnected.Invoke(cause));
    }

    private static async Task CloseAsync(SignalRRoomConnection c, IDisposable work)
    {
        try
        {
            await c.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"Room service: closing the connection failed: {Describe(e)}");
        }
        finally
        {
            work.Dispose();
        }
    }

    private void Forget(SignalRRoomConnection c)
    {
        if (_connection == c) _connection = null;
        _state = ConnectionState.Disconnected;
        _room = null;
        _inLobby = false;
        _roomList.Clear();
        _tail = Task.CompletedTask;
        _backgroundDrop?.Cancel();
        _backgroundDrop = null;
        var work = Device.TrackExternalWork();
        _ = CloseAsync(c, work);
    }

    private void OnApplicationPause(bool paused)
    {
        _backgroundDrop?.Cancel();
        _backgroundDrop = null;
        if (!paused || _connection is not { } c || _state == ConnectionState.Disconnected) return;
        _backgroundDrop = Device.Scheduler.Delay(Math.Max(0, KeepAliveInBackground), () =>
        {
            _backgroundDrop = null;
            Lost(c, "KeepAliveExpired");
        });
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }
}

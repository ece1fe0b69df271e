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
public sealed class SignalRRoomService : RoomServiceSignals, IRoomService, IAsyncDisposable
{
    /// <summary>Waits before each attempt to come back after a drop; the service holds the place for longer than their sum.</summary>
    public static readonly IReadOnlyList<TimeSpan> DefaultReconnectDelays =
        [TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10)];

    /// <summary>How often a call that failed on a dropped connection is sent again.</summary>
    private const int DropRetries = 3;

    private readonly Device _device;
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
    private Wire.RoomSnapshot? _room;
    private double _clockOffset;
    private string _nickName = "";
    private TimerHandle? _backgroundDrop;
    private long _eventsRaised;
    private readonly string _callPrefix = Guid.NewGuid().ToString("N") + "/";
    private long _raises;
    private long _eventsReceived;

    /// <param name="accessToken">Read on the main loop at each connect; by default the stored access token.</param>
    public SignalRRoomService(Device device, Uri serviceUri, Func<string>? accessToken = null, IReadOnlyList<TimeSpan>? reconnectDelays = null)
    {
        _device = device;
        _serviceUri = serviceUri;
        _accessToken = accessToken ?? (() => LocalPreferences.GetString(PreferenceKeys.token));
        _reconnectDelays = reconnectDelays ?? DefaultReconnectDelays;
        device.ApplicationPause.AddListener(OnApplicationPause);
    }

    private enum ConnectionState
    {
        Disconnected,
        Connecting,
        Connected,
    }

    public bool IsConnected => _state == ConnectionState.Connected && !_offline;
    public bool InLobby => IsConnected && _inLobby;
    public bool InRoom => IsConnected && _room != null;

    /// <summary>True while the connection is being made again after a drop.</summary>
    public bool Reconnecting => Returning();

    public bool OfflineMode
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

    public string UserId { get; private set; } = "";

    public string NickName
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

    public RoomPlayer? LocalPlayer
    {
        get
        {
            if (_offline || !InRoom) return new RoomPlayer(1, UserId, NickName);
            var room = _room!;
            return room.Players.FirstOrDefault(p => p.ActorNumber == room.LocalActorNumber) is { } me ? RoomWire.Player(me) : null;
        }
    }

    public bool IsMasterClient => _offline || (InRoom && _room!.MasterActorNumber == _room.LocalActorNumber);

    public RoomPlayer? MasterClient
    {
        get
        {
            if (_offline) return LocalPlayer;
            if (!InRoom) return null;
            var room = _room!;
            return room.Players.FirstOrDefault(p => p.ActorNumber == room.MasterActorNumber) is { } master ? RoomWire.Player(master) : null;
        }
    }

    public RoomInfo? CurrentRoom => !_offline && InRoom ? RoomWire.Info(_room!) : null;

    public IReadOnlyList<RoomPlayer> PlayerList
    {
        get
        {
            if (_offline) return [LocalPlayer!];
            if (!InRoom) return [];
            return _room!.Players.OrderBy(p => p.ActorNumber).Select(RoomWire.Player).ToList();
        }
    }

    public IReadOnlyList<RoomInfo> RoomList => InLobby ? _roomList.Values.Select(RoomWire.Info).ToList() : [];

    /// <summary>The service's clock, estimated at connection against this device's clock.</summary>
    public double ServerTime => _offline || _state == ConnectionState.Disconnected ? _device.Clock.Now : _device.Clock.Now + _clockOffset;

    public double KeepAliveInBackground { get; set; } = 60;

    /// <summary>Events this client raised (rolls it asked for included) that the service accepted, and events of others it was given.</summary>
    public long EventsRaised => Interlocked.Read(ref _eventsRaised);
    public long EventsReceived => Interlocked.Read(ref _eventsReceived);

    public void Connect(string userId)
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
                _device.Post(() =>
                {
                    if (_connection != c) return;
                    CustomLogger.ShowErrorLog($"Room service connection failed: {Describe(e)}");
                    Forget(c);
                    Disconnected.Invoke("ConnectFailed");
                });
                return;
            }
            var offset = c.ServerTime - _device.Clock.Now;
            _device.Post(() =>
            {
                if (_connection != c) return;
                _clockOffset = offset;
                _state = ConnectionState.Connected;
                ConnectedToMaster.Invoke();
            });
        }, retryAfterDrop: false);
    }

    public void Disconnect()
    {
        if (_offline || _state == ConnectionState.Disconnected) return;
        Close(notify: true, "DisconnectByClientLogic");
    }

    public void JoinLobby()
    {
        if (!IsConnected) return;
        Enqueue("joining the lobby", async c =>
        {
            await c.JoinLobbyAsync();
            var entries = c.RoomList;
            _device.Post(() =>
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

    public void CreateRoom(string? name, RoomOptions options)
    {
        if (!IsConnected)
        {
            _device.Post(() => CreateRoomFailed.Invoke(new RoomFailure(RoomFailure.GameDoesNotExist, "not connected")));
            return;
        }
        var request = new Wire.CreateRoomRequest
        {
            Name = name,
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            PublishUserId = options.PublishUserId,
            CustomProperties = RoomWire.ToWire(options.CustomRoomProperties),
            LobbyPropertyKeys = options.CustomRoomPropertiesForLobby.ToList(),
        };
        Enter("creating a room", c => c.CreateRoomAsync(request), created: true, f => CreateRoomFailed.Invoke(f));
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int maxPlayers)
    {
        if (!IsConnected)
        {
            _device.Post(() => JoinRandomFailed.Invoke(new RoomFailure(RoomFailure.NoRandomMatchFound, "not connected")));
            return;
        }
        var request = new Wire.JoinRandomRequest { ExpectedProperties = RoomWire.ToWire(expectedProperties), MaxPlayers = maxPlayers };
        Enter("joining a random room", c => c.JoinRandomRoomAsync(request), created: false, f => JoinRandomFailed.Invoke(f));
    }

    public void JoinRoom(string name)
    {
        if (!IsConnected)
        {
            _device.Post(() => JoinRoomFailed.Invoke(new RoomFailure(RoomFailure.GameDoesNotExist, "not connected")));
            return;
        }
        Enter($"joining room '{name}'", c => c.JoinRoomAsync(name), created: false, f => JoinRoomFailed.Invoke(f));
    }

    public void LeaveRoom(bool becomeInactive)
    {
        if (!IsConnected) return;
        Enqueue("leaving the room", async c =>
        {
            await c.LeaveRoomAsync(becomeInactive);
            _device.Post(() =>
            {
                if (_connection != c || _room == null) return;
                _room = null;
                LeftRoom.Invoke();
                ConnectedToMaster.Invoke();
            });
        });
    }

    public void SetRoomOpen(bool open)
    {
        if (InRoom) Enqueue("opening or closing the room", c => c.SetRoomOpenAsync(open));
    }

    public void SetRoomVisible(bool visible)
    {
        if (InRoom) Enqueue("showing or hiding the room", c => c.SetRoomVisibleAsync(visible));
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        var wire = RoomWire.ToWire(properties);
        if (InRoom) Enqueue("setting room properties", c => c.SetRoomPropertiesAsync(wire));
    }

    public void RaiseEvent(byte code, Dictionary<string, object>? data)
    {
        Dictionary<string, Wire.WireValue>? wire = null;
        if (data != null)
        {
            foreach (var (key, value) in data)
                if (value is not (int or string))
                    throw new ArgumentException($"event {code}: payload key '{key}' must hold an int or a text, not {value?.GetType().Name ?? "null"}", nameof(data));
            wire = RoomWire.ToWire(data);
            if (Wire.RoomLimits.MeasurePayload(wire) > Wire.RoomLimits.MaxPayloadBytes)
                throw new ArgumentException($"event {code}: payload is larger than {Wire.RoomLimits.MaxPayloadBytes} bytes", nameof(data));
        }
        if (!InRoom) return;
        // One id for every attempt, so that a copy sent after a drop is recognised by the service.
        var callId = $"{_callPrefix}{++_raises}";
        Enqueue($"raising event {code}", async c =>
        {
            await c.RaiseEventAsync(code, wire, callId);
            Interlocked.Increment(ref _eventsRaised);
        });
    }

    public bool DrawsDice => true;

    public void RequestDiceRoll(int playerIndex)
    {
        if (!InRoom) return;
        var callId = $"{_callPrefix}{++_raises}";
        Enqueue($"asking for the roll of seat {playerIndex}", async c =>
        {
            await c.RollDiceAsync(playerIndex, callId);
            Interlocked.Increment(ref _eventsRaised);
        });
    }

    public void LoadLevel(string sceneName) => _device.Scenes.LoadScene(sceneName);

    public async ValueTask DisposeAsync()
    {
        _device.ApplicationPause.RemoveListener(OnApplicationPause);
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
            _device.Post(answer);
            foreach (var held in _held) _device.Post(held);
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
            _device.Post(notify);
        }
    }

    /// <summary>Runs calls one after another in the background, each holding the headless host until its answer is posted.</summary>
    private void Enqueue(string doing, Func<SignalRRoomConnection, Task> call, bool retryAfterDrop = true)
    {
        if (_connection is not { } c) return;
        var work = _device.TrackExternalWork();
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
                _device.Post(() => CustomLogger.ShowErrorLog($"Room service: {doing} failed: {text}"));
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
            foreach (var entry in changes)
            {
                if (entry.Removed) _roomList.Remove(entry.Name);
                else _roomList[entry.Name] = entry;
            }
            if (_inLobby && _room == null) RoomListUpdated.Invoke(RoomList);
        });
        c.PlayerEntered += p => InRoomNotice(c, room =>
        {
            _room = room with { Players = Upsert(room.Players, p) };
            PlayerEnteredRoom.Invoke(RoomWire.Player(p));
        });
        c.PlayerLeft += p => InRoomNotice(c, room =>
        {
            _room = room with
            {
                Players = p.IsInactive ? Upsert(room.Players, p) : room.Players.Where(x => x.ActorNumber != p.ActorNumber).ToList(),
            };
            PlayerLeftRoom.Invoke(RoomWire.Player(p));
        });
        c.PlayerChanged += p => InRoomNotice(c, room => _room = room with { Players = Upsert(room.Players, p) });
        c.MasterClientSwitched += p => InRoomNotice(c, room =>
        {
            _room = room with { MasterActorNumber = p.ActorNumber };
            MasterClientSwitched.Invoke(RoomWire.Player(p));
        });
        c.RoomPropertiesChanged += changed => InRoomNotice(c, room =>
        {
            var merged = new Dictionary<string, Wire.WireValue>(room.Properties, StringComparer.Ordinal);
            foreach (var (key, value) in changed) merged[key] = value;
            _room = room with { Properties = merged };
            RoomPropertiesChanged.Invoke(RoomWire.FromWire(changed));
        });
        c.RoomFlagsChanged += (open, visible) => InRoomNotice(c, room => _room = room with { IsOpen = open, IsVisible = visible });
        c.EventReceived += (e, _) => InRoomNotice(c, _ =>
        {
            // A roll comes back to its asker too; it was counted as raised, not as received.
            if (e.SenderActorNumber != _room?.LocalActorNumber) Interlocked.Increment(ref _eventsReceived);
            EventReceived.Invoke(new RoomEvent(e.Code, e.Data == null ? null : RoomWire.FromWire(e.Data), e.SenderActorNumber));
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

    private void InRoomNotice(SignalRRoomConnection c, Action<Wire.RoomSnapshot> handle)
    {
        if (_connection == c && _room is { } room) handle(room);
    }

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
                _device.Post(() => Lost(c, "ClientTimeout"));
                return Task.FromResult(false);
            }
            var work = _device.TrackExternalWork();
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
                            var offset = c.ServerTime - _device.Clock.Now;
                            _device.Post(() =>
                            {
                                if (_connection != c) return;
                                _clockOffset = offset;
                                CustomLogger.ShowErrorLog("Room service: connected again");
                            });
                            return true;
                        }
                        catch (Exception e) when (e is not OutOfMemoryException)
                        {
                            last = e;
                        }
                    }
                    var cause = last == null ? "ClientTimeout" : Describe(last);
                    _device.Post(() => Lost(c, cause));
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
        if (notify) _device.Post(() => Disconnected.Invoke(cause));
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
        var work = _device.TrackExternalWork();
        _ = CloseAsync(c, work);
    }

    private void OnApplicationPause(bool paused)
    {
        _backgroundDrop?.Cancel();
        _backgroundDrop = null;
        if (!paused || _connection is not { } c || _state == ConnectionState.Disconnected) return;
        _backgroundDrop = _device.Scheduler.Delay(Math.Max(0, KeepAliveInBackground), () =>
        {
            _backgroundDrop = null;
            Lost(c, "KeepAliveExpired");
        });
    }

    private static List<Wire.RoomPlayer> Upsert(IReadOnlyList<Wire.RoomPlayer> players, Wire.RoomPlayer player)
    {
        var list = players.ToList();
        var index = list.FindIndex(p => p.ActorNumber == player.ActorNumber);
        if (index >= 0) list[index] = player;
        else list.Add(player);
        return list;
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }
}

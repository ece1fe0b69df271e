using System.Runtime.CompilerServices;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Delivery;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Rooms;

/// <summary>
/// The room hub. The connection's user is the player its access token names; every call is checked here
/// and refused with a reason (a <see cref="HubException"/>) before anything changes.
/// </summary>
internal sealed class RoomHub(
    IGrainFactory grains,
    RelayHost relays,
    ConnectionRegistry registry,
    ConnectionCapture<RoomHub> capture,
    HubConnectionStates<RoomConnectionState> states,
    RoomAdmission admission,
    RoomClock clock,
    Tournaments.TournamentRooms tournaments,
    IOptions<RoomServiceOptions> options,
    ILocalSiloDetails silo,
    ILogger<RoomHub> log) : Hub<IRoomClient>, IRoomHub
{

    /// <summary>Calls of one connection taken at once; past them the hub reads no more from it until one is done.</summary>
    public const int CallsInFlight = 32;

    public override async Task OnConnectedAsync()
    {
        var userId = Context.UserIdentifier ?? throw new HubException("Not signed in");
        var connection = capture.Take(Context);
        states.Add(Context.ConnectionId, new RoomConnectionState
        {
            UserId = userId,
            Limiter = new EventRateLimiter(options.Value.MaxEventsPerSecond, TimeSpan.FromSeconds(1)),
        });
        registry.Add(new ConnectionOutbox(connection, RoomClientMethods.Closing, options.Value.OutboxLimit, log));
        Metrics.GameMetrics.Connected();
        var previous = await User(userId).ConnectRooms(Address);
        previous?.Relay.Close(previous.ConnectionId, "Connected again from another connection");
        log.LogInformation("User {UserId} connected to rooms", userId);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var state = State;
        registry.Remove(Context.ConnectionId);
        Metrics.GameMetrics.Disconnected();
        try
        {
            // What the connection sent before it went is dealt with first, as it would have been had it stayed.
            await state.Lane.Drained();
            if (state.Room is { } room)
                await room.ConnectionLost(state.UserId, Context.ConnectionId);
            if (state.InLobby)
                await Lobby.Unsubscribe(Context.ConnectionId);
            await User(state.UserId).DisconnectRooms(Context.ConnectionId);
        }
        finally
        {
            states.Remove(Context.ConnectionId);
        }
        log.LogInformation("User {UserId} disconnected from rooms", state.UserId);
    }

    public Task SetNickName(string nickName) => InOrder(async () =>
    {
        Refuse(RoomInputChecks.CheckName(nickName, "Nick name"));
        State.NickName = nickName;
        if (State.Room is { } room)
            await room.SetNickName(State.UserId, nickName);
    });

    public Task<RoomListEntry[]> JoinLobby() => InOrder(async () =>
    {
        State.InLobby = true;
        return await Lobby.Subscribe(Address, options.Value.LobbyPageSize);
    });

    public Task<RoomListEntry[]> GetRoomList(int page)
    {
        Refuse(page is < 0 or > 100_000 ? "The page is out of range" : null);
        return Lobby.Page(page, options.Value.LobbyPageSize);
    }

    public Task LeaveLobby() => InOrder(LeaveLobbyNow);

    /// <summary>Creates a room and enters it; entering a room leaves the lobby. A node that has all the rooms it can take refuses new ones.</summary>
    public Task<JoinResult> CreateRoom(CreateRoomRequest request) => InOrder(async () =>
    {
        Refuse(RoomInputChecks.CheckCreate(request));
        if (InRoom() is { } busy)
            return busy;
        // A first look, so that a full node does not use up the user's creations; the room itself has the last word.
        if (admission.Refusal() is { } refusal)
            return TurnedAway(refusal);
        Refuse(request.Name?.StartsWith(Tournaments.StakedRoom.NamePrefix, StringComparison.Ordinal) == true ? "That room name is kept for the server's tournament rooms" : null);
        if (await EnterStaked(request.CustomProperties) is { } staked)
            return staked;
        var name = string.IsNullOrEmpty(request.Name) ? NewRoomName() : request.Name;
        var limits = options.Value;
        // The room is placed on this node (the room grain prefers the caller's).
        Refuse(await User(State.UserId).ClaimRoom(name, limits.RoomsCreatedPerMinute, limits.RoomsOpenAtOnce, silo.SiloAddress));
        var created = await Room(name).Create(request with { Name = name, CustomProperties = RoomInput.Plain(request.CustomProperties)! }, Joiner);
        if (!created.Succeeded)
            await User(State.UserId).RoomEnded(name);
        return created.Code == RoomReturnCode.ServerBusy ? TurnedAway(created) : await Entered(created);
    });

    /// <summary>A new room refused at the door: said once per connection in the log, however often it asks.</summary>
    private JoinResult TurnedAway(JoinResult refusal)
    {
        if (!State.TurnedAway)
        {
            State.TurnedAway = true;
            log.LogWarning("Refused a new room for user {UserId} on connection {ConnectionId}: {Reason} ({Rooms} rooms on this node)",
                State.UserId, Context.ConnectionId, refusal.Message, admission.Rooms);
        }
        return refusal;
    }

    public Task<JoinResult> JoinRandomRoom(JoinRandomRequest request) => InOrder(async () =>
    {
        Refuse(RoomInputChecks.CheckRandom(request));
        if (InRoom() is { } busy)
            return busy;
        request = request with { ExpectedProperties = RoomInput.Plain(request.ExpectedProperties)! };
        if (await EnterStaked(request.ExpectedProperties) is { } staked)
            return staked;
        foreach (var candidate in await Lobby.FindCandidates(request))
        {
            var result = await Room(candidate).Join(Joiner, request);
            if (result.Succeeded)
                return await Entered(result);
        }
        return JoinResult.Fail(RoomReturnCode.NoMatchFound, "No match found");
    });

    public Task<JoinResult> JoinRoom(string name) => InOrder(async () =>
    {
        Refuse(RoomInputChecks.CheckName(name, "Room name"));
        if (InRoom() is { } busy)
            return busy;
        return await Entered(await Room(name).Join(Joiner, random: null));
    });

    /// <summary>Comes back to a room after a reconnection; the answer carries the notices after lastSequence.</summary>
    public Task<JoinResult> RejoinRoom(string name, long lastSequence) => InOrder(async () =>
    {
        Refuse(RoomInputChecks.CheckName(name, "Room name"));
        if (State.RoomName is { } current && current != name)
            return JoinResult.Fail(RoomReturnCode.AlreadyInRoom, "Already in another room");
        return await Entered(await Room(name).Rejoin(Joiner, lastSequence));
    });

    public Task LeaveRoom(bool becomeInactive) => InOrder(async () =>
    {
        if (State.Room is not { } room)
            return;
        State.Leave();
        await room.Leave(State.UserId, becomeInactive);
    });

    public Task SetRoomOpen(bool isOpen) => InOrder(async () =>
        Refuse((await RequireRoom().SetFlags(State.UserId, isOpen, null)).Refusal));

    public Task SetRoomVisible(bool isVisible) => InOrder(async () =>
        Refuse((await RequireRoom().SetFlags(State.UserId, null, isVisible)).Refusal));

    public Task SetRoomProperties(Dictionary<string, WireValue> changes)
    {
        Refuse(RoomInputChecks.CheckPropertyChanges(changes));
        // Counted for the user over all of its connections, by the time the call arrived, like the flood limit.
        var at = clock.Now;
        var plain = RoomInput.Plain(changes)!;
        return InOrder(async () =>
        {
            var perSecond = options.Value.PropertySetsPerSecond;
            Refuse(await User(State.UserId).TakePropertySet(at, perSecond) ? null : $"Too many property changes: at most {perSecond} a second");
            Refuse((await RequireRoom().SetProperties(State.UserId, plain)).Refusal);
        });
    }

    /// <summary>
    /// A name for a room created without one: 96 random bits in 16 URL-safe characters. Every notice of the room
    /// carries it, so it is kept short; it is never guessed, and a name taken is refused, not shared.
    /// </summary>
    internal static string NewRoomName() => System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));

    /// <summary>Sends an event to every other member; answers its sequence number. The same call id sent again is answered without a second delivery.</summary>
    public ValueTask<long> RaiseEvent(byte code, Dictionary<string, WireValue>? data, string? callId)
    {
        var state = CheckRate(callId);
        Refuse(RoomInputChecks.CheckEventData(data));
        return Raised(state, code, RoomInput.Plain(data), callId);
    }

    // A method of its own rather than a call handed to the lane, its state machine pooled: the hottest call costs no closure and no task.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<long> Raised(RoomConnectionState state, byte code, Dictionary<string, WireValue>? data, string? callId)
    {
        using var turn = await state.Lane.Enter();
        var outcome = await RequireRoom().Raise(state.UserId, code, data, callId);
        Refuse(outcome.Refusal);
        return outcome.Sequence;
    }

    /// <summary>The service draws the seat's roll and sends the dice event to every member; answers its sequence number.</summary>
    public ValueTask<long> RollDice(int playerIndex, string? callId)
    {
        var state = CheckRate(callId);
        return Rolled(state, playerIndex, callId);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<long> Rolled(RoomConnectionState state, int playerIndex, string? callId)
    {
        using var turn = await state.Lane.Enter();
        var outcome = await RequireRoom().RollDice(state.UserId, playerIndex, callId);
        Refuse(outcome.Refusal);
        return outcome.Sequence;
    }

    /// <summary>
    /// The flood limit, judged here as the call arrives, not when its turn comes: a sender is never cut off for the
    /// server's own delay.
    /// </summary>
    private RoomConnectionState CheckRate(string? callId)
    {
        var state = State;
        if (state.Flooded || !state.Limiter.TryTake(clock.Now))
        {
            var reason = $"Too many events: at most {options.Value.MaxEventsPerSecond} a second; disconnected";
            if (!state.Flooded)
            {
                state.Flooded = true;
                log.LogWarning("User {UserId} sent events too fast; connection {ConnectionId} cut off", state.UserId, Context.ConnectionId);
                registry.Find(Context.ConnectionId)?.Close(reason);
            }
            throw new HubException(reason);
        }
        Refuse(callId is { Length: > RoomLimits.MaxNameLength } ? $"The call id is longer than {RoomLimits.MaxNameLength} characters" : null);
        return state;
    }

    public Task<MatchSteps> GetMatchSteps()
    {
        // A long match's steps are a few kilobytes: counted against the flood limit like an event.
        CheckRate(null);
        return InOrder(async () =>
        {
            var outcome = await RequireRoom().MatchSteps(State.UserId);
            Refuse(outcome.Refusal);
            return outcome.Steps!;
        });
    }

    public double GetServerTime() => clock.ServerSeconds;

    private RoomConnectionState State => states.Of(Context.ConnectionId);

    private MemberAddress Address => relays.AddressOf(Context.ConnectionId);

    private RoomJoiner Joiner => new(State.UserId, State.NickName, Address);

    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby);

    private IRoomGrain Room(string name) => grains.GetGrain<IRoomGrain>(name);

    private IUserGrain User(string userId) => grains.GetGrain<IUserGrain>(userId);

    private Task<T> InOrder<T>(Func<Task<T>> call) => State.Lane.Run(call);

    private Task InOrder(Func<Task> call) => State.Lane.Run(call);

    private async Task LeaveLobbyNow()
    {
        State.InLobby = false;
        await Lobby.Unsubscribe(Context.ConnectionId);
    }

    private JoinResult? InRoom() =>
        State.RoomName is null ? null : JoinResult.Fail(RoomReturnCode.AlreadyInRoom, "Already in a room; leave it first");

    private IRoomGrain RequireRoom() => State.Room ?? throw new HubException("Not in a room");

    /// <summary>
    /// A room asked for by a tournament's properties is the server's: the registrant enters the room made for his
    /// registration, whether his device asked to create it or to find it. Null for properties of no tournament here.
    /// </summary>
    private async Task<JoinResult?> EnterStaked(IReadOnlyDictionary<string, WireValue> properties)
    {
        var (room, refusal) = await tournaments.FindAsync(State.UserId, properties);
        if (refusal is not null)
            return JoinResult.Fail(RoomReturnCode.NotAMember, refusal);
        return room is null ? null : await Entered(await Room(room.RoomName).EnterStaked(room, Joiner));
    }

    private async Task<JoinResult> Entered(JoinResult result)
    {
        if (!result.Succeeded)
            return result;
        State.Enter(result.Room!.Name, Room(result.Room.Name));
        if (State.InLobby)
            await LeaveLobbyNow();
        return result;
    }

    private static void Refuse(string? reason)
    {
        if (reason is not null)
            throw new HubException(reason);
    }
}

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
    IHubContext<RoomHub> hubContext,
    RoomClock clock,
    IOptions<RoomServiceOptions> options,
    ILogger<RoomHub> log) : Hub
{
    private const string FloodReason = "Too many events: at most 30 a second; disconnected";

    public override async Task OnConnectedAsync()
    {
        var userId = Context.UserIdentifier ?? throw new HubException("Not signed in");
        Context.Items[typeof(RoomConnectionState)] = new RoomConnectionState
        {
            UserId = userId,
            PropertySets = new EventRateLimiter(options.Value.PropertySetsPerSecond, TimeSpan.FromSeconds(1)),
        };
        registry.Add(new ConnectionOutbox(Context, hubContext.Clients.Client(Context.ConnectionId), RoomClientMethods.Closing, options.Value.OutboxLimit, log));
        var previous = await User(userId).ConnectRooms(Address);
        previous?.Relay.Close(previous.ConnectionId, "Connected again from another connection");
        log.LogInformation("User {UserId} connected to rooms", userId);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var state = State;
        registry.Remove(Context.ConnectionId);
        if (state.RoomName is { } room)
            await Room(room).ConnectionLost(state.UserId, Context.ConnectionId);
        if (state.InLobby)
            await Lobby.Unsubscribe(Context.ConnectionId);
        await User(state.UserId).DisconnectRooms(Context.ConnectionId);
        log.LogInformation("User {UserId} disconnected from rooms", state.UserId);
    }

    public async Task SetNickName(string nickName)
    {
        Refuse(RoomInputChecks.CheckName(nickName, "Nick name"));
        State.NickName = nickName;
        if (State.RoomName is { } room)
            await Room(room).SetNickName(State.UserId, nickName);
    }

    public async Task<RoomListEntry[]> JoinLobby()
    {
        State.InLobby = true;
        return await Lobby.Subscribe(Address, options.Value.LobbyPageSize);
    }

    public Task<RoomListEntry[]> GetRoomList(int page)
    {
        Refuse(page is < 0 or > 100_000 ? "The page is out of range" : null);
        return Lobby.Page(page, options.Value.LobbyPageSize);
    }

    public async Task LeaveLobby()
    {
        State.InLobby = false;
        await Lobby.Unsubscribe(Context.ConnectionId);
    }

    /// <summary>Creates a room and enters it; entering a room leaves the lobby.</summary>
    public async Task<JoinResult> CreateRoom(CreateRoomRequest request)
    {
        Refuse(RoomInputChecks.CheckCreate(request));
        if (InRoom() is { } busy)
            return busy;
        var name = string.IsNullOrEmpty(request.Name) ? Guid.NewGuid().ToString("N") : request.Name;
        var limits = options.Value;
        Refuse(await User(State.UserId).ClaimRoom(name, limits.RoomsCreatedPerMinute, limits.RoomsOpenAtOnce));
        var created = await Room(name).Create(request with { Name = name, CustomProperties = RoomInput.Plain(request.CustomProperties)! }, Joiner);
        if (!created.Succeeded)
            await User(State.UserId).RoomEnded(name);
        return await Entered(created);
    }

    public async Task<JoinResult> JoinRandomRoom(JoinRandomRequest request)
    {
        Refuse(RoomInputChecks.CheckRandom(request));
        if (InRoom() is { } busy)
            return busy;
        request = request with { ExpectedProperties = RoomInput.Plain(request.ExpectedProperties)! };
        foreach (var candidate in await Lobby.FindCandidates(request))
        {
            var result = await Room(candidate).Join(Joiner, request);
            if (result.Succeeded)
                return await Entered(result);
        }
        return JoinResult.Fail(RoomReturnCode.NoMatchFound, "No match found");
    }

    public async Task<JoinResult> JoinRoom(string name)
    {
        Refuse(RoomInputChecks.CheckName(name, "Room name"));
        if (InRoom() is { } busy)
            return busy;
        return await Entered(await Room(name).Join(Joiner, random: null));
    }

    /// <summary>Comes back to a room after a reconnection; the answer carries the notices after lastSequence.</summary>
    public async Task<JoinResult> RejoinRoom(string name, long lastSequence)
    {
        Refuse(RoomInputChecks.CheckName(name, "Room name"));
        if (State.RoomName is { } current && current != name)
            return JoinResult.Fail(RoomReturnCode.AlreadyInRoom, "Already in another room");
        return await Entered(await Room(name).Rejoin(Joiner, lastSequence));
    }

    public async Task LeaveRoom(bool becomeInactive)
    {
        if (State.RoomName is not { } room)
            return;
        State.RoomName = null;
        await Room(room).Leave(State.UserId, becomeInactive);
    }

    public async Task SetRoomOpen(bool isOpen) =>
        Refuse((await Room(RequireRoom()).SetFlags(State.UserId, isOpen, null)).Refusal);

    public async Task SetRoomVisible(bool isVisible) =>
        Refuse((await Room(RequireRoom()).SetFlags(State.UserId, null, isVisible)).Refusal);

    public async Task SetRoomProperties(Dictionary<string, WireValue> changes)
    {
        Refuse(RoomInputChecks.CheckPropertyChanges(changes));
        Refuse(State.PropertySets.TryTake(clock.Now) ? null : $"Too many property changes: at most {options.Value.PropertySetsPerSecond} a second");
        Refuse((await Room(RequireRoom()).SetProperties(State.UserId, RoomInput.Plain(changes)!)).Refusal);
    }

    /// <summary>Sends an event to every other member; answers its sequence number. The same call id sent again is answered without a second delivery.</summary>
    public async Task<long> RaiseEvent(byte code, Dictionary<string, WireValue>? data, string? callId)
    {
        var state = CheckRate(callId);
        Refuse(RoomInputChecks.CheckEventData(data));
        var outcome = await Room(RequireRoom()).Raise(state.UserId, code, RoomInput.Plain(data), callId);
        Refuse(outcome.Refusal);
        return outcome.Sequence;
    }

    /// <summary>The service draws the seat's roll and sends the dice event to every member; answers its sequence number.</summary>
    public async Task<long> RollDice(int playerIndex, string? callId)
    {
        var state = CheckRate(callId);
        var outcome = await Room(RequireRoom()).RollDice(state.UserId, playerIndex, callId);
        Refuse(outcome.Refusal);
        return outcome.Sequence;
    }

    private RoomConnectionState CheckRate(string? callId)
    {
        var state = State;
        if (state.Flooded || !state.Limiter.TryTake(clock.Now))
        {
            state.Flooded = true;
            log.LogWarning("User {UserId} sent events too fast; connection cut off", state.UserId);
            registry.Find(Context.ConnectionId)?.Close(FloodReason);
            throw new HubException(FloodReason);
        }
        Refuse(callId is { Length: > RoomLimits.MaxNameLength } ? $"The call id is longer than {RoomLimits.MaxNameLength} characters" : null);
        return state;
    }

    public double GetServerTime() => clock.ServerSeconds;

    private RoomConnectionState State => (RoomConnectionState)Context.Items[typeof(RoomConnectionState)]!;

    private MemberAddress Address => relays.AddressOf(Context.ConnectionId);

    private RoomJoiner Joiner => new(State.UserId, State.NickName, Address);

    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby);

    private IRoomGrain Room(string name) => grains.GetGrain<IRoomGrain>(name);

    private IUserGrain User(string userId) => grains.GetGrain<IUserGrain>(userId);

    private JoinResult? InRoom() =>
        State.RoomName is null ? null : JoinResult.Fail(RoomReturnCode.AlreadyInRoom, "Already in a room; leave it first");

    private string RequireRoom() => State.RoomName ?? throw new HubException("Not in a room");

    private async Task<JoinResult> Entered(JoinResult result)
    {
        if (!result.Succeeded)
            return result;
        State.RoomName = result.Room!.Name;
        if (State.InLobby)
            await LeaveLobby();
        return result;
    }

    private static void Refuse(string? reason)
    {
        if (reason is not null)
            throw new HubException(reason);
    }
}

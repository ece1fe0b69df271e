using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Rooms.Delivery;
using Kavelo.Server.Rooms.Referee;
using Kavelo.Server.Rooms.Tournaments;
using Kavelo.Server.Storage;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Rooms;

/// <summary>
/// A room: members in join order, the master client, properties, flags, and the numbered notices it sends.
/// A room lives in memory, and in a cluster also in its storage (see RoomGrain.Keeping); a started match is recorded
/// in the game database. A room ends when its last member is gone.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed partial class RoomGrain(
    RoomClock clock,
    AddressBook addresses,
    RelayHost relays,
    RoomAdmission admission,
    IClusterMembershipService membership,
    Cluster.LostNodeWatcher watcher,
    ILocalSiloDetails silo,
    IOptions<RoomServiceOptions> options,
    MatchSeeds seeds,
    IServiceScopeFactory scopes,
    ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    /// <summary>How often the referee looks at the turn clock.</summary>
    private static readonly TimeSpan RefereeTickPeriod = TimeSpan.FromSeconds(2);

    /// <summary>The sender of the service's own events; members' actor numbers start at 1.</summary>
    public const int ServiceActor = 0;

    private readonly RoomServiceOptions _options = options.Value;
    private readonly List<RoomMember> _members = [];
    // Nobody can come back for notices older than the hold time; the margin covers a drop noticed late.
    private readonly RoomHistory _history = new(options.Value.HistoryLimit, options.Value.HistoryBytes, options.Value.HoldTime + TimeSpan.FromSeconds(5));
    private readonly Dictionary<IClientRelay, long> _nodeSequences = [];
    // Routes by the actor left out (0: nobody), kept until a member comes, goes or moves.
    private readonly Dictionary<int, NodeRoute[]> _routes = [];
    private string? _name;
    private readonly Guid _incarnation = Guid.NewGuid();
    private Dictionary<string, WireValue> _properties = [];
    private IReadOnlyList<string> _lobbyKeys = [];
    private bool _exists;
    private int _maxPlayers;
    private bool _isOpen;
    private bool _isVisible;
    private bool _publishUserId;
    private int _nextActor = 1;
    private int _masterActor;
    private long _sequence;
    private long _listingVersion;
    private long _createdTicks;
    private readonly MatchReferee _referee = new(seeds.Draw) { StepGrace = options.Value.SilentStepGrace.TotalSeconds };
    // What the referee sees of the room, kept until the members, the master or the properties change.
    private RefereeRoom? _refereeRoom;
    private readonly MatchRecorder _recorder = new(scopes);
    private bool _recordStarted;
    private bool _recordEnded;
    private bool _endAnnounced;
    private long? _recordId;
    private string _creator = "";
    // The tournament room the server made, and whether its service has seated the bots.
    private StakedRoom? _staked;
    private bool _botsAnnounced;
    // The members have heard from the service that bots take the empty places.
    private bool _botsSeatedHeard;
    private ITimer? _expiryTimer;
    private ITimer? _refereeAlarm;
    private double? _alarmAt;
    private IGrainTimer? _refereeTick;
    private bool _watched;

    private string Name => _name ??= this.GetPrimaryKeyString();

    public async Task<JoinResult> Create(CreateRoomRequest request, RoomJoiner joiner)
    {
        if (_exists)
            return JoinResult.Fail(RoomReturnCode.NameTaken, "A room with this name already exists");
        // Judged here, where the room would live, in the same step as it is counted.
        if (admission.Admit() is { } refusal)
        {
            DeactivateOnIdle();
            return refusal;
        }

        _exists = true;
        _creator = joiner.UserId;
        // Wall time on purpose: it only has to tell this room from an earlier one of the same name.
        _createdTicks = DateTime.UtcNow.Ticks;
        DelayDeactivation(TimeSpan.FromDays(365));
        _maxPlayers = request.MaxPlayers == 0 ? RoomLimits.MaxPlayers : request.MaxPlayers;
        _isOpen = request.IsOpen;
        _isVisible = request.IsVisible;
        _publishUserId = request.PublishUserId;
        _properties = new Dictionary<string, WireValue>(request.CustomProperties);
        // Only the service's own seed hash may stand under its key.
        _properties.Remove(MatchRoomKeys.SeedHash);
        _lobbyKeys = request.LobbyPropertyKeys.ToArray();

        var member = AddMember(joiner);
        _masterActor = member.ActorNumber;
        _refereeRoom = null;
        _refereeTick = this.RegisterGrainTimer(RefereeTick, RefereeTickPeriod, RefereeTickPeriod);
        log.LogInformation("Room {Room} created by user {UserId}", Name, joiner.UserId);
        // Awaited, so that a random join sent after the creator's answer finds the room listed.
        _listingVersion++;
        try
        {
            await GrainFactory.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby).Update(ListingNow());
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room} failed updating the lobby", Name);
        }
        await Keep();
        return Joined(member, []);
    }

    public async Task<JoinResult> EnterStaked(StakedRoom room, RoomJoiner joiner)
    {
        if (!_exists)
        {
            if (admission.Admit() is { } refusal)
            {
                DeactivateOnIdle();
                return refusal;
            }
            _exists = true;
            _staked = room;
            _referee.Staked = true;
            _createdTicks = DateTime.UtcNow.Ticks;
            DelayDeactivation(TimeSpan.FromDays(365));
            _maxPlayers = room.Seats;
            _isOpen = true;
            // Found by the server for its registrants, never through the lobby.
            _isVisible = false;
            _publishUserId = true;
            _properties = new Dictionary<string, WireValue>
            {
                [MatchRoomKeys.SelectedMode] = WireValue.Of(nameof(Rules.MatchMode.Classic)),
                [MatchRoomKeys.NumberOfPlayers] = WireValue.Of(room.Seats.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                [MatchRoomKeys.BetAmount] = WireValue.Of(room.BetAmount),
                [MatchRoomKeys.TournamentId] = WireValue.Of(room.TournamentId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                [MatchRoomKeys.RoomNo] = WireValue.Of(room.RoomNo),
            };
            _lobbyKeys = [];
            _refereeRoom = null;
            _refereeTick = this.RegisterGrainTimer(RefereeTick, RefereeTickPeriod, RefereeTickPeriod);
            log.LogInformation("Tournament room {Room} made for {Players} registrants", Name, room.Players.Count);
        }
        if (_staked is not { } staked || !staked.IsSameRoom(room))
            return JoinResult.Fail(RoomReturnCode.NameTaken, "A room with this name already exists");
        // A registration refunded since is out; none can come in after registration closed.
        _staked = staked = staked with { Players = room.Players };
        if (Find(joiner.UserId) is { } known)
            return await Settled(Return(known, joiner, long.MaxValue));
        if (!staked.Players.Contains(joiner.UserId))
            return JoinResult.Fail(RoomReturnCode.NotAMember, "You have no place waiting in this tournament room");
        if (!_isOpen)
            return JoinResult.Fail(RoomReturnCode.RoomClosed, "Room is closed");
        if (_members.Count >= _maxPlayers)
            return JoinResult.Fail(RoomReturnCode.RoomFull, "Room is full");
        var member = AddMember(joiner);
        // The first registrant to arrive is the master, as a room's creator is.
        if (_members.Count == 1)
        {
            _masterActor = member.ActorNumber;
            return await Settled(Joined(member, []));
        }
        if (!IsActiveMaster())
            SwitchMaster();
        Broadcast(RoomNoticeKind.PlayerEntered, except: member, player: member.ToPlayer(_publishUserId));
        PublishListing();
        return await Settled(Joined(member, []));
    }

    public async Task<JoinResult> Join(RoomJoiner joiner, JoinRandomRequest? random)
    {
        if (!_exists)
        {
            DeactivateOnIdle();
            return JoinResult.Fail(RoomReturnCode.RoomNotFound, "Room does not exist");
        }

        var known = Find(joiner.UserId);
        if (known is not null)
            return await Settled(Return(known, joiner, long.MaxValue));
        if (_staked is { } staked && !staked.Players.Contains(joiner.UserId))
            return JoinResult.Fail(RoomReturnCode.NotAMember, "You have no place waiting in this tournament room");

        if (random is not null && (!_isVisible || !ListingNow().Matches(random)))
            return JoinResult.Fail(RoomReturnCode.NoMatchFound, "Room no longer matches");
        if (!_isOpen)
            return JoinResult.Fail(RoomReturnCode.RoomClosed, "Room is closed");
        if (_members.Count >= _maxPlayers)
            return JoinResult.Fail(RoomReturnCode.RoomFull, "Room is full");

        var member = AddMember(joiner);
        if (!IsActiveMaster())
            SwitchMaster();
        Broadcast(RoomNoticeKind.PlayerEntered, except: member, player: member.ToPlayer(_publishUserId));
        PublishListing();
        return await Settled(Joined(member, []));
    }

    public async Task<JoinResult> Rejoin(RoomJoiner joiner, long lastSequence)
    {
        if (!_exists)
        {
            DeactivateOnIdle();
            return JoinResult.Fail(RoomReturnCode.RoomNotFound, "Room does not exist");
        }
        var member = Find(joiner.UserId);
        if (member is null)
            return JoinResult.Fail(RoomReturnCode.NotAMember, "Not a member of this room, or its place was given up");
        if (lastSequence < _history.TrimmedThrough || lastSequence > _sequence)
        {
            // It cannot catch up, so it cannot go on in step: its place is given up and the others are told.
            Remove(member);
            AfterDeparture();
            await RecordEnd();
            return JoinResult.Fail(RoomReturnCode.ReplayUnavailable, "The notices after this sequence number are no longer kept");
        }
        return await Settled(Return(member, joiner, lastSequence));
    }

    public async Task Leave(string userId, bool becomeInactive)
    {
        var member = Find(userId);
        if (member is null)
            return;
        if (becomeInactive)
        {
            Hold(member);
            Broadcast(RoomNoticeKind.PlayerLeft, except: member, player: member.ToPlayer(_publishUserId));
            _referee.Left(member.UserId, clock.ServerSeconds);
        }
        else
        {
            Remove(member);
        }
        AfterDeparture();
        await RecordEnd();
    }

    public async Task ConnectionLost(string userId, string connectionId)
    {
        var member = Find(userId);
        if (member?.Address is { } address && address.ConnectionId == connectionId)
        {
            log.LogInformation("User {UserId} dropped out of room {Room}; place held", userId, Name);
            GoneAway(member);
            AfterDeparture();
            await Keep();
        }
    }

    public async Task<RoomCallOutcome> SetFlags(string userId, bool? isOpen, bool? isVisible)
    {
        if (ActiveMember(userId) is null)
            return RoomCallOutcome.Refused("Not in this room");
        _isOpen = isOpen ?? _isOpen;
        _isVisible = isVisible ?? _isVisible;
        var notice = Broadcast(RoomNoticeKind.FlagsChanged, except: null);
        PublishListing();
        await Keep();
        return Sent(notice);
    }

    public async Task<RoomCallOutcome> SetProperties(string userId, IReadOnlyDictionary<string, WireValue> changes)
    {
        if (ActiveMember(userId) is null)
            return RoomCallOutcome.Refused("Not in this room");
        if (changes.Keys.FirstOrDefault(IsRefereeOwned) is { } owned)
            return RoomCallOutcome.Refused($"\"{owned}\" is the service's to set");
        var merged = new Dictionary<string, WireValue>(_properties);
        foreach (var (key, value) in changes)
            merged[key] = value;
        if (RoomLimits.MeasurePayload(merged) > RoomLimits.MaxPayloadBytes || merged.Count > RoomLimits.MaxKeys)
            return RoomCallOutcome.Refused($"Room properties would exceed {RoomLimits.MaxPayloadBytes} bytes or {RoomLimits.MaxKeys} keys");

        _properties = merged;
        _refereeRoom = null;
        var notice = Broadcast(RoomNoticeKind.PropertiesChanged, except: null, properties: new Dictionary<string, WireValue>(changes));
        if (changes.Keys.Any(_lobbyKeys.Contains))
            PublishListing();
        await Keep();
        return Sent(notice);
    }

    public async ValueTask<RoomCallOutcome> Raise(string userId, byte code, IReadOnlyDictionary<string, WireValue>? data, string? callId = null)
    {
        var sender = ActiveMember(userId);
        if (sender is null)
            return RoomCallOutcome.Refused("Not in this room");
        // Sent again after a drop that lost only the answer: the others already have it.
        if (callId is not null && callId == sender.LastRaiseId)
            return new RoomCallOutcome(null, sender.LastRaiseSequence);
        // The one place an incoming event is judged before it is relayed.
        if (code is MatchEventCodes.SetTurn or MatchEventCodes.AddBot)
            await ReadBotSettings();
        var now = clock.ServerSeconds;
        var verdict = _referee.Judge(RefereeRoomNow(), sender.UserId, code, data, now);
        if (!verdict.Accepted)
            return Refused(sender, code, verdict.Refusal!);
        // A start counts only once the record stands: a tournament room number holds one match per cycle.
        if (code == MatchEventCodes.SetTurn && await RecordStart() is { } notCounted)
        {
            _referee.Unstart();
            return Refused(sender, code, notCounted);
        }
        var roomEvent = new RoomEvent(code, verdict.Relay, sender.ActorNumber, sender.UserId);
        var notice = Broadcast(RoomNoticeKind.Event, except: sender, roomEvent: roomEvent);
        sender.LastRaiseId = callId;
        sender.LastRaiseSequence = notice.Sequence;
        if (code == MatchEventCodes.SetTurn)
        {
            AnnounceStart(now);
        }
        else if (code == MatchEventCodes.AddBot)
        {
            AnnounceBots();
        }
        await RecordEnd();
        return Sent(notice);
    }

    public async ValueTask<RoomCallOutcome> RollDice(string userId, int playerIndex, string? callId = null)
    {
        var sender = ActiveMember(userId);
        if (sender is null)
            return RoomCallOutcome.Refused("Not in this room");
        if (callId is not null && callId == sender.LastRaiseId)
            return new RoomCallOutcome(null, sender.LastRaiseSequence);
        var verdict = _referee.Roll(RefereeRoomNow(), sender.UserId, playerIndex, clock.ServerSeconds);
        if (!verdict.Accepted)
            return Refused(sender, MatchEventCodes.DiceRotate, verdict.Refusal!);
        // The asker hears its roll with everyone else, so no device shows a value the service did not draw.
        var notice = Broadcast(RoomNoticeKind.Event, except: null, roomEvent: new RoomEvent(MatchEventCodes.DiceRotate, verdict.Relay, sender.ActorNumber, sender.UserId));
        sender.LastRaiseId = callId;
        sender.LastRaiseSequence = notice.Sequence;
        await RecordEnd();
        return Sent(notice);
    }

    public Task<MatchStepsOutcome> MatchSteps(string userId)
    {
        if (ActiveMember(userId) is null)
            return Task.FromResult(MatchStepsOutcome.Refused("Not in this room"));
        if (_referee.State is not { } state || _referee.Seed is not { } seed || state.Steps.Count == 0)
            return Task.FromResult(MatchStepsOutcome.Refused("The match has not started"));
        // The hash only: the seed would tell every roll still to come.
        return Task.FromResult(new MatchStepsOutcome(null, new MatchSteps { Steps = PlaySteps.Write(state.Steps), StartedAt = state.Steps[0].At, SeedHash = seed.Hash }));
    }

    public async Task SetNickName(string userId, string nickName)
    {
        var member = Find(userId);
        if (member is not null && member.NickName != nickName)
        {
            member.NickName = nickName;
            _membersVersion++;
            Broadcast(RoomNoticeKind.PlayerChanged, except: member, player: member.ToPlayer(_publishUserId));
            await Keep();
        }
    }

    public async Task ExpireHeld()
    {
        var now = clock.Now;
        foreach (var member in _members.Where(m => !m.IsActive && m.HeldUntil <= now).ToList())
        {
            log.LogInformation("User {UserId} did not come back to room {Room} in time", member.UserId, Name);
            Remove(member);
        }
        AfterDeparture();
        await RecordEnd();
    }

    private async Task RefereeTick(CancellationToken cancellationToken)
    {
        await SeatStakedBots();
        // A room gone quiet gives up its old notices without waiting for a new one.
        _history.Trim(clock.Now);
        await RecordEnd();
    }

    public async Task RefereeAlarm()
    {
        _alarmAt = null;
        var before = _sequence;
        foreach (var (code, data) in _referee.Due(clock.ServerSeconds))
            Broadcast(RoomNoticeKind.Event, except: null, roomEvent: new RoomEvent(code, data, ServiceActor, ""));
        await RecordEnd();
        if (_sequence != before)
            clock.AlarmNotice(Name, _sequence);
    }

    /// <summary>Runs the referee's alarm as a call on the room, counted on the room clock until it is done.</summary>
    private void RingAlarm(IRoomGrain self)
    {
        clock.AlarmStarted();
        self.RefereeAlarm().ContinueWith(t =>
        {
            if (t.IsFaulted)
                log.LogError(t.Exception, "Room {Room} failed running the referee's turn clock", Name);
            clock.AlarmEnded();
        }, TaskScheduler.Default);
    }

    /// <summary>Sets the alarm for the referee's next moment on the room's clock, after every call that may move the match.</summary>
    private void ArmReferee()
    {
        var due = _exists ? _referee.NextDue : null;
        if (due == _alarmAt)
            return;
        _refereeAlarm?.Dispose();
        _refereeAlarm = null;
        _alarmAt = due;
        if (due is not { } at)
            return;
        var wait = at - clock.ServerSeconds;
        var self = this.AsReference<IRoomGrain>();
        // Already due: queued behind the call under way.
        if (wait > 0)
            _refereeAlarm = clock.Provider.CreateTimer(_ => RingAlarm(self), null, TimeSpan.FromSeconds(wait), Timeout.InfiniteTimeSpan);
        // Looked at again once the timer stands: a clock that moved on meanwhile would leave it due too late.
        if (clock.ServerSeconds >= at)
        {
            _refereeAlarm?.Dispose();
            _refereeAlarm = null;
            RingAlarm(self);
        }
    }

    public async Task NodesLost(SiloAddress[] nodes)
    {
        // Asked again from the snapshot too: a node may have gone before this room heard of the watch.
        var snapshot = membership.CurrentSnapshot;
        var gone = _members.Where(m => m.Address is { } a && (nodes.Contains(a.Node) || snapshot.GetSiloStatus(a.Node) == SiloStatus.Dead)).ToList();
        if (gone.Count == 0)
            return;
        foreach (var member in gone)
        {
            log.LogInformation("User {UserId} of room {Room} was on a node that stopped; place held", member.UserId, Name);
            GoneAway(member);
        }
        AfterDeparture();
        await Keep();
    }

    private RoomMember AddMember(RoomJoiner joiner)
    {
        var member = new RoomMember(_nextActor++, joiner.UserId, joiner.NickName) { Address = joiner.Address };
        _members.Add(member);
        MembersMoved();
        return member;
    }

    /// <summary>A member comes back (rejoin or join by a held member): it is active again and gets what it missed after lastSequence.</summary>
    private JoinResult Return(RoomMember member, RoomJoiner joiner, long lastSequence)
    {
        var wasActive = member.IsActive;
        member.Address = joiner.Address;
        member.NickName = joiner.NickName;
        MembersMoved();
        var missed = _history.Missed(lastSequence, member.ActorNumber);
        if (!IsActiveMaster())
            SwitchMaster();
        if (!wasActive)
            Broadcast(RoomNoticeKind.PlayerEntered, except: member, player: member.ToPlayer(_publishUserId));
        ArmExpiry();
        log.LogInformation("User {UserId} is back in room {Room} with {Missed} notices to catch up", member.UserId, Name, missed.Count);
        return Joined(member, missed);
    }

    private void Hold(RoomMember member)
    {
        member.Address = null;
        MembersMoved();
        member.HeldUntil = clock.Now + _options.HoldTime;
        ArmExpiry();
    }

    /// <summary>A member's connection is gone without a word: its seat plays on, and the others hear until when it may come back.</summary>
    private void GoneAway(RoomMember member)
    {
        Hold(member);
        Broadcast(RoomNoticeKind.PlayerAway, except: member, player: member.ToPlayer(_publishUserId));
    }

    private void Remove(RoomMember member)
    {
        _referee.Left(member.UserId, clock.ServerSeconds);
        _members.Remove(member);
        member.Address = null;
        MembersMoved();
        Broadcast(RoomNoticeKind.PlayerLeft, except: member, player: member.ToPlayer(_publishUserId) with { IsInactive = false, HeldUntil = 0 });
    }

    private void AfterDeparture()
    {
        if (!IsActiveMaster())
            SwitchMaster();
        if (_members.Count == 0)
        {
            log.LogInformation("Room {Room} is empty and ends", Name);
            _exists = false;
            admission.Closed();
            _expiryTimer?.Dispose();
            _refereeTick?.Dispose();
            _refereeAlarm?.Dispose();
            _alarmAt = null;
            _history.Clear();
            Unwatch();
            Observe(GrainFactory.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby).Remove(Name, new ListingVersion(_createdTicks, ++_listingVersion)), "removing the room from the lobby");
            // The creator's count of open rooms goes down again; the server's own rooms count for nobody.
            if (_staked is null)
                Observe(GrainFactory.GetGrain<IUserGrain>(_creator).RoomEnded(Name), "telling the creator the room ended");
            DeactivateOnIdle();
            return;
        }
        ArmExpiry();
        PublishListing();
    }

    private bool IsActiveMaster() => _members.Any(m => m.ActorNumber == _masterActor && m.IsActive);

    /// <summary>The earliest member still present becomes master; with none present the room waits for one to come back.</summary>
    private void SwitchMaster()
    {
        var next = _members.FirstOrDefault(m => m.IsActive);
        if (next is null || next.ActorNumber == _masterActor)
            return;
        _masterActor = next.ActorNumber;
        _refereeRoom = null;
        Broadcast(RoomNoticeKind.MasterClientSwitched, except: null, player: next.ToPlayer(_publishUserId));
    }

    private void ArmExpiry()
    {
        _expiryTimer?.Dispose();
        _expiryTimer = null;
        var held = _members.Where(m => !m.IsActive).Select(m => m.HeldUntil).ToList();
        if (held.Count == 0)
            return;
        var due = held.Min() - clock.Now;
        var self = this.AsReference<IRoomGrain>();
        _expiryTimer = clock.Provider.CreateTimer(_ => Observe(self.ExpireHeld(), "removing members whose hold ran out"), null, due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Numbers the notice and keeps it for replay now; it goes out now, or where the room is kept after the call's write.</summary>
    private RoomNotice Broadcast(
        RoomNoticeKind kind,
        RoomMember? except,
        RoomPlayer? player = null,
        RoomEvent? roomEvent = null,
        IReadOnlyDictionary<string, WireValue>? properties = null)
    {
        var notice = new RoomNotice
        {
            RoomName = Name,
            Sequence = ++_sequence,
            Kind = kind,
            Event = roomEvent,
            Player = player,
            Properties = properties,
            // Read from flag notices only; left out of the others, whose trailing defaults are not sent.
            IsOpen = kind == RoomNoticeKind.FlagsChanged && _isOpen,
            IsVisible = kind == RoomNoticeKind.FlagsChanged && _isVisible,
        };
        _history.Add(notice, except?.ActorNumber ?? 0, _nextActor, clock.Now);
        Send(notice, RoutesExcept(except?.ActorNumber ?? 0));
        return notice;
    }

    private void Deliver(RoomNotice notice, NodeRoute[] routes)
    {
        foreach (var route in routes)
        {
            if (route.Local is { } outboxes)
                relays.Local.Deliver(outboxes, notice);
            else
                route.Node.SendRoomNotice(route.ConnectionIds, notice, _incarnation, NextNodeSequence(route.Node));
        }
    }

    private NodeRoute[] RoutesExcept(int actor)
    {
        if (!_routes.TryGetValue(actor, out var routes))
        {
            routes = addresses.Routes(_members.Where(m => m.ActorNumber != actor && m.Address is not null).Select(m => m.Address!));
            _routes[actor] = routes;
        }
        return routes;
    }

    /// <summary>Called whenever a member's address changes: the routes are built again, and remote members are watched for.</summary>
    private void MembersMoved()
    {
        _membersVersion++;
        _routes.Clear();
        _refereeRoom = null;
        // A node that stops takes its connections with it without a word; this node's watcher hears of it through
        // membership. Members on the room's own node go with it, so only a room with members elsewhere is watched.
        var remote = _members.Any(m => m.Address is { } a && !a.Node.Equals(silo.SiloAddress));
        if (remote && !_watched)
        {
            watcher.Watch(Name);
            _watched = true;
        }
        else if (!remote)
        {
            Unwatch();
        }
    }

    private void Unwatch()
    {
        if (!_watched)
            return;
        watcher.Forget(Name);
        _watched = false;
    }

    private long NextNodeSequence(IClientRelay node)
    {
        var next = _nodeSequences.GetValueOrDefault(node) + 1;
        _nodeSequences[node] = next;
        return next;
    }

    private JoinResult Joined(RoomMember member, IReadOnlyList<RoomNotice> missed) => new()
    {
        Code = RoomReturnCode.Ok,
        Room = new RoomSnapshot
        {
            Name = Name,
            MaxPlayers = _maxPlayers,
            IsOpen = _isOpen,
            IsVisible = _isVisible,
            Properties = new Dictionary<string, WireValue>(_properties),
            LobbyPropertyKeys = _lobbyKeys,
            Players = _members.Select(m => m.ToPlayer(_publishUserId || m == member)).ToList(),
            MasterActorNumber = _masterActor,
            LocalActorNumber = member.ActorNumber,
            LastSequence = _sequence,
        },
        Missed = missed,
    };

    // A loop, not FirstOrDefault: a closure and a delegate on every call of every member.
    private RoomMember? Find(string userId)
    {
        foreach (var member in _members)
            if (member.UserId == userId)
                return member;
        return null;
    }

    private RoomMember? ActiveMember(string userId) => Find(userId) is { IsActive: true } m ? m : null;

    private RoomListing ListingNow() => new(Name, _properties, _lobbyKeys, _members.Count, _maxPlayers, _isOpen, _isVisible, new ListingVersion(_createdTicks, _listingVersion));

    private void PublishListing()
    {
        if (!_exists)
            return;
        _listingVersion++;
        Observe(GrainFactory.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby).Update(ListingNow()), "updating the lobby");
    }

    /// <summary>
    /// Awaited, so the record is in place when the starting call returns; a room that never started leaves none. The
    /// refusal when the start cannot count: its tournament room number was already played, or its record could not be written.
    /// </summary>
    private async Task<string?> RecordStart()
    {
        if (_referee.State is not { } state || _recordStarted)
            return null;
        try
        {
            var (id, refusal) = await _recorder.StartedAsync(Name, _staked, _referee.StartedMembers, state, _referee.Seed!, clock.Now);
            if (refusal is not null)
                return refusal;
            _recordId = id;
            _recordStarted = true;
            return null;
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room} could not record the start of its match", Name);
            // Coins ride on a tournament match: without its record it cannot be settled, so it does not start.
            if (_staked is not null)
                return "The service could not record the start of this match; try again";
            _recordStarted = true;
            return null;
        }
    }

    /// <summary>The service's clock starts the match: every member hears the start time from the service.</summary>
    /// <summary>The start time and the seed's hash are the service's in every room; a tournament room's matchmaking keys are the server's too.</summary>
    private bool IsRefereeOwned(string key) =>
        key == MatchRoomKeys.StartTime || key == MatchRoomKeys.SeedHash || (_staked is not null && MatchRoomKeys.Matchmaking.Contains(key));

    /// <summary>
    /// Records and then announces the end once the rules have ended the match, whichever call ended it; a failed write
    /// is tried again on the next call. Called after the call's own notices, so the end follows the event that made it.
    /// </summary>
    private async Task RecordEnd()
    {
        // Written before anyone is told: a device reports its result as soon as it hears the end, and a report that
        // finds no ranking is refused and never sent again.
        if (_referee.IsOver && !_recordEnded && _recordId is { } id)
        {
            try
            {
                if (!await _recorder.EndedAsync(id, _referee.State!, _referee.Seed!, _referee.BotWinLogic, clock.Now))
                    log.LogWarning("Room {Room} ended its match after the server took it for lost; the match stays void", Name);
                _recordEnded = true;
            }
            catch (Exception e)
            {
                log.LogError(e, "Room {Room} could not record the end of its match", Name);
            }
        }
        AnnounceEnd();
        ArmReferee();
        await Keep();
    }

    /// <summary>
    /// The service's start time and the seed's hash go to every member, the master too, in one change of the room's
    /// properties that the service alone sets: a later joiner finds them there.
    /// </summary>
    private void AnnounceStart(double now)
    {
        var start = new Dictionary<string, WireValue> { [MatchRoomKeys.StartTime] = WireValue.Of(now) };
        if (_referee.Seed is { } seed)
            start[MatchRoomKeys.SeedHash] = WireValue.Of(seed.Hash);
        var merged = new Dictionary<string, WireValue>(_properties);
        foreach (var (key, value) in start)
            merged[key] = value;
        _properties = merged;
        Broadcast(RoomNoticeKind.PropertiesChanged, except: null, properties: start);
    }

    /// <summary>Every device ends the match when the service says so, whatever its own clock shows: the service's end is the one recorded.</summary>
    private void AnnounceEnd()
    {
        if (_endAnnounced || _referee.State is not { IsOver: true } state)
            return;
        _endAnnounced = true;
        var data = new Dictionary<string, WireValue> { [MatchEventKeys.TurnCount] = WireValue.Of(state.Seats.Sum(s => s.TurnsGiven)) };
        Broadcast(RoomNoticeKind.Event, except: null, roomEvent: new RoomEvent(MatchEventCodes.GameFinish, data, ServiceActor, ""));
    }

    private RefereeRoom RefereeRoomNow() => _refereeRoom ??=
        new(_members.Where(m => m.IsActive).Select(m => m.UserId).ToArray(),
            _members.FirstOrDefault(m => m.ActorNumber == _masterActor)?.UserId,
            _maxPlayers,
            _properties.TryGetValue(MatchRoomKeys.SelectedMode, out var mode) ? mode.ToString() : null);

    /// <summary>A refusal is one warning line: what was refused, from whom, and the rule it broke.</summary>
    private RoomCallOutcome Refused(RoomMember sender, byte code, string reason)
    {
        log.LogWarning("Room {Room} refused event {Code} from user {UserId}: {Reason}", Name, code, sender.UserId, reason);
        return RoomCallOutcome.Refused(reason);
    }

    /// <summary>The operator's bot setting and capture interval, read when bots are asked for and when play starts.</summary>
    private async Task ReadBotSettings()
    {
        using var scope = scopes.CreateScope();
        if (scope.ServiceProvider.GetService<GameDb>() is not { } db || scope.ServiceProvider.GetService<SettingsCache>() is not { } cache)
            return;
        var values = await cache.GetAsync(db);
        _referee.BotsAllowed = values.GetValueOrDefault(GameSettings.BotStatus, "1") == "1";
        if (values.TryGetValue(GameSettings.BotComplexity, out var text) && int.TryParse(text, out var n))
            _referee.BotWinLogic = n;
    }

    /// <summary>
    /// At the start of its cycle a tournament room that is still short of players gets the service's bots, where the
    /// operator allows them: the room closes and every member hears it from the service.
    /// </summary>
    private async Task SeatStakedBots()
    {
        if (_staked is not { } staked || _botsAnnounced || _referee.State is not null || _members.Count >= _maxPlayers
            || clock.Now.ToUnixTimeMilliseconds() < staked.BotsFrom)
            return;
        await ReadBotSettings();
        _botsAnnounced = true;
        if (!_referee.BotsAllowed || !_referee.SeatBots())
            return;
        AnnounceBots();
    }

    /// <summary>
    /// Once bots are to take the empty places, in any room, the room closes and every member, the asker too, hears it
    /// from the service, which plays them: every device shows the service's bots from the same events.
    /// </summary>
    private void AnnounceBots()
    {
        if (_botsSeatedHeard)
            return;
        _botsSeatedHeard = true;
        _isOpen = false;
        _isVisible = false;
        Broadcast(RoomNoticeKind.FlagsChanged, except: null);
        PublishListing();
        Broadcast(RoomNoticeKind.Event, except: null, roomEvent: new RoomEvent(MatchEventCodes.AddBot, null, ServiceActor, ""));
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // A node that stops hands its rooms on through storage where there is one; without, it takes them with it.
        await KeepOnDeactivation();
        if (_exists)
        {
            _exists = false;
            admission.Closed();
        }
        Unwatch();
    }

    private void Observe(Task task, string doing) =>
        task.ContinueWith(t => log.LogError(t.Exception, "Room {Room} failed {Doing}", Name, doing), TaskContinuationOptions.OnlyOnFaulted);
}

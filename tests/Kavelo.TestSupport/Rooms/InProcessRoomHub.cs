using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Protocol.Match;
using Kavelo.Rules;
using Kavelo.Server.Rooms.Referee;
using Wire = Kavelo.Protocol.Rooms;

namespace Kavelo.Client.Services.Rooms;

/// <summary>
/// A room service shared by several devices of one process: lobby, rooms with properties, master client,
/// events delivered in order to each member's main loop, and one shared clock. Each device talks to it through its
/// own <see cref="InProcessRoomService"/>. Like the server it keeps and matches values in their wire form, so each
/// member receives them as the production mapping reads them back, and it announces changes in the server's order.
/// A member that leaves as inactive keeps its place for the hold time, as on the server. Each room's match is judged
/// by the room service's own referee: it draws every roll from the match's seed, sets the start time, passes on a
/// silent player's step, plays the bot seats and announces the end, as the service does.
/// </summary>
public sealed class InProcessRoomHub
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<InProcessRoomService> _lobby = [];
    private readonly Func<MatchSeed> _drawSeed;
    private readonly Random? _botRandom;
    private long _nextRoom;

    /// <param name="holdSeconds">How long a member that left as inactive keeps its place; the server's default.</param>
    /// <param name="drawSeed">Each match's sealed seed, which every roll comes from; a fresh random one by default.</param>
    /// <param name="botRandom">The bots' choices and thinking times; shared by default.</param>
    /// <param name="referee">Off only where one device plays every seat of a room, which the service would refuse.</param>
    public InProcessRoomHub(IClock clock, double holdSeconds = 60, Func<MatchSeed>? drawSeed = null, Random? botRandom = null, bool referee = true)
    {
        Clock = clock;
        HoldSeconds = holdSeconds;
        _drawSeed = drawSeed ?? MatchSeed.Draw;
        _botRandom = botRandom;
        Refereed = referee;
    }

    /// <summary>The rooms' matches are judged by the service's referee.</summary>
    public bool Refereed { get; }

    /// <summary>The operator's bot setting and capture interval, as the service reads them when bots are asked for or play starts.</summary>
    public bool BotsAllowed { get; set; } = true;

    public int BotWinLogic { get; set; } = 4;

    /// <summary>The shared clock of every room.</summary>
    public IClock Clock { get; }

    public double HoldSeconds { get; }

    public InProcessRoomService Connect(Device device) => new(this, device);

    internal sealed class Room(string name, Wire.CreateRoomRequest request, MatchReferee referee)
    {
        public string Name { get; } = name;
        public MatchReferee Referee { get; } = referee;
        /// <summary>The referee's next moment, when one is set, on the device that keeps it.</summary>
        public TimerHandle? Alarm { get; set; }
        public double? AlarmAt { get; set; }
        public bool EndAnnounced { get; set; }
        public bool BotsAnnounced { get; set; }
        public int MaxPlayers { get; } = request.MaxPlayers == 0 ? Wire.RoomLimits.MaxPlayers : request.MaxPlayers;
        public bool IsOpen { get; set; } = request.IsOpen;
        public bool IsVisible { get; set; } = request.IsVisible;
        public Dictionary<string, Wire.WireValue> Properties { get; private set; } = new(request.CustomProperties, StringComparer.Ordinal);
        /// <summary>Active members and those whose place is held; a held member hears nothing until it comes back.</summary>
        public List<Member> Members { get; } = [];
        public IEnumerable<Member> Active => Members.Where(m => m.IsActive);
        public int MasterActor { get; set; }
        public int NextActor { get; set; } = 1;

        public RoomInfo Info => new(Name, MaxPlayers, Members.Count, IsOpen, IsVisible, RoomWire.FromWire(Properties));

        public bool Full => Members.Count >= MaxPlayers;

        /// <summary>The server's rule: the merged properties stay within the payload limits, or nothing changes.</summary>
        public bool TryMerge(IReadOnlyDictionary<string, Wire.WireValue> changes)
        {
            var merged = new Dictionary<string, Wire.WireValue>(Properties, StringComparer.Ordinal);
            foreach (var (key, value) in changes) merged[key] = value;
            if (Wire.RoomLimits.MeasurePayload(merged) > Wire.RoomLimits.MaxPayloadBytes || merged.Count > Wire.RoomLimits.MaxKeys) return false;
            Properties = merged;
            return true;
        }
        public RoomPlayer? Master => Members.FirstOrDefault(m => m.Player.ActorNumber == MasterActor)?.Player;
    }

    internal sealed class Member(InProcessRoomService client, RoomPlayer player)
    {
        public InProcessRoomService Client { get; set; } = client;
        public RoomPlayer Player { get; set; } = player;
        /// <summary>While the place is held: the call that gives it up when the hold runs out.</summary>
        public TimerHandle? Hold { get; set; }
        public bool IsActive => !Player.IsInactive;
    }

    internal void EnterLobby(InProcessRoomService client)
    {
        List<RoomInfo> list;
        lock (_gate)
        {
            if (!_lobby.Contains(client)) _lobby.Add(client);
            list = Listed();
        }
        client.Deliver(s => s.JoinedLobby.Invoke());
        client.Deliver(s => s.RoomListUpdated.Invoke(list));
    }

    internal void ExitLobby(InProcessRoomService client)
    {
        lock (_gate) _lobby.Remove(client);
    }

    internal RoomFailure? Create(InProcessRoomService client, Wire.CreateRoomRequest request)
    {
        lock (_gate)
        {
            var name = string.IsNullOrEmpty(request.Name) ? $"room-{++_nextRoom}" : request.Name;
            if (_rooms.ContainsKey(name)) return new RoomFailure(RoomFailure.GameIdAlreadyExists, "a room with this name exists already");
            var properties = new Dictionary<string, Wire.WireValue>(request.CustomProperties);
            // Only the service's own seed hash may stand under its key.
            properties.Remove(MatchRoomKeys.SeedHash);
            var room = new Room(name, request with { CustomProperties = properties }, new MatchReferee(_drawSeed, _botRandom));
            _rooms[name] = room;
            _lobby.Remove(client);
            AddMember(room, client);
            client.Deliver(s => s.CreatedRoom.Invoke());
            client.Deliver(s => s.JoinedRoom.Invoke());
            PublishList();
            return null;
        }
    }

    internal RoomFailure? JoinRandom(InProcessRoomService client, Wire.JoinRandomRequest request)
    {
        lock (_gate)
        {
            var room = _rooms.Values.FirstOrDefault(r => r.IsOpen && r.IsVisible && !r.Full
                && (request.MaxPlayers == 0 || r.MaxPlayers == request.MaxPlayers)
                && request.ExpectedProperties.All(e => r.Properties.TryGetValue(e.Key, out var v) && v == e.Value));
            if (room == null) return new RoomFailure(RoomFailure.NoRandomMatchFound, "no open room matches");
            Join(room, client);
            return null;
        }
    }

    internal RoomFailure? JoinByName(InProcessRoomService client, string name)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out var room)) return new RoomFailure(RoomFailure.GameDoesNotExist, "no room has this name");
            // A member whose place is held comes back whether or not the room is closed or full.
            if (HeldPlace(room, client) is { } held)
            {
                Return(room, held, client);
                return null;
            }
            if (!room.IsOpen) return new RoomFailure(RoomFailure.GameClosed, "the room is closed");
            if (room.Full) return new RoomFailure(RoomFailure.GameFull, "the room is full");
            Join(room, client);
            return null;
        }
    }

    /// <summary>As the service does for a member away longer than its place is held: the others see it leave, and it is told its place is gone.</summary>
    public void EndHeldPlace(InProcessRoomService client)
    {
        lock (_gate)
        {
            if (RoomOf(client) is not null)
            {
                Leave(client, notifySelf: true);
                return;
            }
            foreach (var held in _rooms.Values.ToList())
                if (HeldPlace(held, client) is { } member)
                    GiveUp(held, member);
        }
    }

    internal void Leave(InProcessRoomService client, bool notifySelf, bool becomeInactive = false)
    {
        lock (_gate)
        {
            if (Detach(client) is not var (room, leaving)) return;
            if (becomeInactive)
            {
                // As the server does: the others hear at once that the place is held, and it is given up when the hold runs out.
                var inactive = HoldPlace(room, leaving, client);
                foreach (var m in room.Active) m.Client.Deliver(s => s.PlayerLeftRoom.Invoke(inactive));
                Departed(room, leaving);
                AfterDeparture(room);
            }
            else
            {
                Remove(room, leaving);
            }
            if (notifySelf)
            {
                client.Deliver(s => s.LeftRoom.Invoke());
                client.Deliver(s => s.ConnectedToMaster.Invoke());
            }
            PublishList();
        }
    }

    /// <summary>As the service does when a member's connection is lost: its place is held, and the others hear until when.</summary>
    public void DropConnection(InProcessRoomService client)
    {
        lock (_gate)
        {
            if (Detach(client) is not var (room, dropped)) return;
            var away = HoldPlace(room, dropped, client);
            foreach (var m in room.Active) m.Client.Deliver(s => s.PlayerAwayRoom.Invoke(away));
            AfterDeparture(room);
            PublishList();
        }
    }

    /// <summary>The client's room and its place there, the client no longer in it; null outside a room.</summary>
    private static (Room, Member)? Detach(InProcessRoomService client)
    {
        if (RoomOf(client) is not { } room) return null;
        var member = room.Members.First(m => m.Client == client);
        client.Joined = null;
        client.Member = null;
        return (room, member);
    }

    /// <summary>Marks the member inactive until the hold runs out, when its place is given up; answers the member as the others see it.</summary>
    private RoomPlayer HoldPlace(Room room, Member member, InProcessRoomService client)
    {
        var held = member.Player = member.Player with { IsInactive = true, AwayUntil = Clock.Now + HoldSeconds };
        TimerHandle? hold = null;
        hold = client.Schedule(HoldSeconds, () =>
        {
            lock (_gate)
            {
                // Not if it came back (or its place was given up) meanwhile.
                if (member.Hold == hold) GiveUp(room, member);
            }
        });
        member.Hold = hold;
        return held;
    }

    internal void Raise(InProcessRoomService client, byte code, IReadOnlyDictionary<string, Wire.WireValue>? data)
    {
        lock (_gate)
        {
            var room = RoomOf(client);
            if (room == null || client.Member is not { } sender) return;
            if (Refereed)
            {
                room.Referee.BotsAllowed = BotsAllowed;
                room.Referee.BotWinLogic = BotWinLogic;
                var verdict = room.Referee.Judge(RefereeView(room), sender.UserId, code, data, Clock.Now);
                if (!verdict.Accepted)
                {
                    client.Deliver(_ => CustomLogger.ShowErrorLog($"Room service: raising event {code} failed: {verdict.Refusal}"));
                    return;
                }
                data = verdict.Relay;
            }
            Send(room, code, data, sender.ActorNumber, except: client);
            if (!Refereed) return;
            if (code == MatchEventCodes.SetTurn) AnnounceStart(room);
            else if (code == MatchEventCodes.AddBot) AnnounceBots(room);
            AfterRefereeCall(room);
        }
    }

    /// <summary>A member asks for a seat's roll: the referee draws it, and every member hears it, the asker too.</summary>
    internal void RequestRoll(InProcessRoomService client, int playerIndex)
    {
        lock (_gate)
        {
            var room = RoomOf(client);
            if (room == null || client.Member is not { } sender) return;
            var verdict = room.Referee.Roll(RefereeView(room), sender.UserId, playerIndex, Clock.Now);
            if (!verdict.Accepted)
            {
                client.Deliver(s =>
                {
                    CustomLogger.ShowErrorLog($"Room service refused the roll of seat {playerIndex}: {verdict.Refusal}");
                    s.DiceRollRefused.Invoke(playerIndex);
                });
                return;
            }
            Send(room, MatchEventCodes.DiceRotate, verdict.Relay, sender.ActorNumber, except: null);
            AfterRefereeCall(room);
        }
    }

    /// <summary>The running match's steps with the seed's hash, never the seed; null before play started or outside a room.</summary>
    internal Wire.MatchSteps? MatchSteps(InProcessRoomService client)
    {
        lock (_gate)
        {
            if (RoomOf(client)?.Referee is not { State: { } state, Seed: { } seed } || state.Steps.Count == 0) return null;
            return new Wire.MatchSteps { Steps = PlaySteps.Write(state.Steps), StartedAt = state.Steps[0].At, SeedHash = seed.Hash };
        }
    }

    /// <summary>Each member reads its own copy back from the wire form, as over the network.</summary>
    private static void Send(Room room, byte code, IReadOnlyDictionary<string, Wire.WireValue>? data, int senderActor, InProcessRoomService? except)
    {
        foreach (var m in room.Active)
        {
            if (m.Client == except) continue;
            var e = new RoomEvent(code, data == null ? null : RoomWire.FromWire(data), senderActor);
            m.Client.Deliver(s => s.EventReceived.Invoke(e));
        }
    }

    /// <summary>The sender of the service's own events.</summary>
    public const int ServiceActor = 0;

    private static RefereeRoom RefereeView(Room room) =>
        new(room.Active.Select(m => m.Player.UserId).ToArray(),
            room.Master?.UserId,
            room.MaxPlayers,
            room.Properties.TryGetValue(MatchRoomKeys.SelectedMode, out var mode) ? mode.ToString() : null);

    /// <summary>The service's start time and the seed's hash reach every member, the master too, in one change of the properties.</summary>
    private void AnnounceStart(Room room)
    {
        var start = new Dictionary<string, Wire.WireValue> { [MatchRoomKeys.StartTime] = Wire.WireValue.Of(Clock.Now) };
        if (room.Referee.Seed is { } seed) start[MatchRoomKeys.SeedHash] = Wire.WireValue.Of(seed.Hash);
        room.TryMerge(start);
        foreach (var m in room.Active)
        {
            var copy = RoomWire.FromWire(start);
            m.Client.Deliver(s => s.RoomPropertiesChanged.Invoke(copy));
        }
    }

    /// <summary>Bots take the empty places: the room closes and every member, the asker too, hears it from the service, which plays them.</summary>
    private void AnnounceBots(Room room)
    {
        if (room.BotsAnnounced) return;
        room.BotsAnnounced = true;
        room.IsOpen = false;
        room.IsVisible = false;
        PublishList();
        Send(room, MatchEventCodes.AddBot, null, ServiceActor, except: null);
    }

    /// <summary>After every call that may move the match: the end goes out once, and the referee's next moment is set.</summary>
    private void AfterRefereeCall(Room room)
    {
        if (!room.EndAnnounced && room.Referee.State is { IsOver: true } state)
        {
            room.EndAnnounced = true;
            var data = new Dictionary<string, Wire.WireValue> { [MatchEventKeys.TurnCount] = Wire.WireValue.Of(state.Seats.Sum(x => x.TurnsGiven)) };
            Send(room, MatchEventCodes.GameFinish, data, ServiceActor, except: null);
        }
        var due = room.Referee.NextDue;
        if (due == room.AlarmAt && room.Alarm is { IsPending: true }) return;
        room.Alarm?.Cancel();
        room.Alarm = null;
        room.AlarmAt = due;
        // Kept on the master's device, whose main loop every member's clock follows.
        if (due is not { } at || room.Active.FirstOrDefault() is not { } keeper) return;
        room.Alarm = keeper.Client.Schedule(Math.Max(0, at - Clock.Now), () =>
        {
            lock (_gate)
            {
                if (!_rooms.ContainsValue(room)) return;
                room.AlarmAt = null;
                foreach (var (code, data) in room.Referee.Due(Clock.Now))
                    Send(room, code, data, ServiceActor, except: null);
                AfterRefereeCall(room);
            }
        });
    }

    internal void SetProperties(InProcessRoomService client, IReadOnlyDictionary<string, Wire.WireValue> changed)
    {
        lock (_gate)
        {
            var room = RoomOf(client);
            if (room == null) return;
            if (Refereed && changed.Keys.FirstOrDefault(k => k is MatchRoomKeys.StartTime or MatchRoomKeys.SeedHash) is { } owned)
            {
                client.Deliver(_ => CustomLogger.ShowErrorLog($"Room service: setting room properties failed: \"{owned}\" is the service's to set"));
                return;
            }
            if (!room.TryMerge(changed))
            {
                client.Deliver(_ => CustomLogger.ShowErrorLog($"Room service: setting room properties failed: they would exceed {Wire.RoomLimits.MaxPayloadBytes} bytes or {Wire.RoomLimits.MaxKeys} keys"));
                return;
            }
            foreach (var m in room.Active)
            {
                var copy = RoomWire.FromWire(changed);
                m.Client.Deliver(s => s.RoomPropertiesChanged.Invoke(copy));
            }
            PublishList();
        }
    }

    internal void SetFlags(InProcessRoomService client, bool? open, bool? visible)
    {
        lock (_gate)
        {
            var room = RoomOf(client);
            if (room == null) return;
            if (open is { } o) room.IsOpen = o;
            if (visible is { } v) room.IsVisible = v;
            PublishList();
        }
    }

    internal (RoomInfo? Room, IReadOnlyList<RoomPlayer> Players, RoomPlayer? Master, RoomPlayer? Self) View(InProcessRoomService client)
    {
        lock (_gate)
        {
            var room = RoomOf(client);
            if (room == null) return (null, [], null, null);
            var players = room.Members.Select(m => m.Player).OrderBy(p => p.ActorNumber).ToList();
            return (room.Info, players, room.Master, room.Members.First(m => m.Client == client).Player);
        }
    }

    internal IReadOnlyList<RoomInfo> RoomList()
    {
        lock (_gate) return Listed();
    }

    internal bool InLobby(InProcessRoomService client)
    {
        lock (_gate) return _lobby.Contains(client);
    }

    private void Join(Room room, InProcessRoomService client)
    {
        if (HeldPlace(room, client) is { } held)
        {
            Return(room, held, client);
            return;
        }
        _lobby.Remove(client);
        Welcome(room, client, AddMember(room, client));
    }

    /// <summary>The client is told it joined and the others that it entered; the master moves off an absent member.</summary>
    private void Welcome(Room room, InProcessRoomService client, RoomPlayer player)
    {
        client.Deliver(s => s.JoinedRoom.Invoke());
        foreach (var m in room.Active)
            if (m.Client != client) m.Client.Deliver(s => s.PlayerEnteredRoom.Invoke(player));
        SwitchMasterIfAway(room);
        PublishList();
    }

    private RoomPlayer AddMember(Room room, InProcessRoomService client)
    {
        var player = new RoomPlayer(room.NextActor++, client.UserId, client.NickName);
        var member = new Member(client, player);
        room.Members.Add(member);
        if (room.Members.Count == 1) room.MasterActor = player.ActorNumber;
        client.Joined = room;
        client.Member = player;
        return player;
    }

    /// <summary>The held place of this client's user in the room, if it has one.</summary>
    private static Member? HeldPlace(Room room, InProcessRoomService client) =>
        room.Members.FirstOrDefault(m => !m.IsActive && m.Player.UserId == client.UserId);

    /// <summary>Back within the hold: the same place and actor number, the others told it entered; the master stays where it went.</summary>
    private void Return(Room room, Member member, InProcessRoomService client)
    {
        member.Hold?.Cancel();
        member.Hold = null;
        _lobby.Remove(client);
        member.Client = client;
        var back = member.Player = member.Player with { NickName = client.NickName, IsInactive = false, AwayUntil = 0 };
        client.Joined = room;
        client.Member = back;
        Welcome(room, client, back);
    }

    /// <summary>The place is gone for good: the others are told, and an empty room ends.</summary>
    private void GiveUp(Room room, Member member)
    {
        member.Hold?.Cancel();
        member.Hold = null;
        if (member.Client.Joined == room)
        {
            member.Client.Joined = null;
            member.Client.Member = null;
        }
        Remove(room, member);
        PublishList();
    }

    private void Remove(Room room, Member leaving)
    {
        Departed(room, leaving);
        room.Members.Remove(leaving);
        // As the server does: the departure first, then the new master.
        var gone = leaving.Player with { IsInactive = false, AwayUntil = 0 };
        foreach (var m in room.Active) m.Client.Deliver(s => s.PlayerLeftRoom.Invoke(gone));
        AfterDeparture(room);
    }

    /// <summary>A member left for good, or as inactive with the others told: the referee ends its seat's part in the match.</summary>
    private void Departed(Room room, Member leaving)
    {
        if (!Refereed) return;
        room.Referee.Left(leaving.Player.UserId, Clock.Now);
    }

    private void AfterDeparture(Room room)
    {
        if (room.Members.Count == 0)
        {
            room.Alarm?.Cancel();
            _rooms.Remove(room.Name);
            return;
        }
        SwitchMasterIfAway(room);
        if (Refereed) AfterRefereeCall(room);
    }

    /// <summary>The earliest member still present becomes master; with none present the room waits for one to come back.</summary>
    private static void SwitchMasterIfAway(Room room)
    {
        if (room.Active.Any(m => m.Player.ActorNumber == room.MasterActor)) return;
        if (room.Active.MinBy(m => m.Player.ActorNumber)?.Player is not { } master) return;
        room.MasterActor = master.ActorNumber;
        foreach (var m in room.Active) m.Client.Deliver(s => s.MasterClientSwitched.Invoke(master));
    }

    private static Room? RoomOf(InProcessRoomService client) => client.Joined;

    private List<RoomInfo> Listed() => _rooms.Values.Where(r => r.IsVisible).Select(r => r.Info).ToList();

    private void PublishList()
    {
        var list = Listed();
        foreach (var c in _lobby) c.Deliver(s => s.RoomListUpdated.Invoke(list));
    }
}

using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Wire = Kavelo.Protocol.Rooms;

namespace Kavelo.Client.Services.Rooms;

/// <summary>
/// A room service shared by several devices of one process: lobby, rooms with properties, master client,
/// events delivered in order to each member's main loop, and one shared clock. Each device talks to it through its
/// own <see cref="InProcessRoomService"/>. Like the server it keeps and matches values in their wire form, so each
/// member receives them as the production mapping reads them back, and it announces changes in the server's order.
/// A member that leaves as inactive keeps its place for the hold time, as on the server.
/// </summary>
public sealed class InProcessRoomHub
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<InProcessRoomService> _lobby = [];
    private long _nextRoom;

    /// <param name="holdSeconds">How long a member that left as inactive keeps its place; the server's default.</param>
    public InProcessRoomHub(IClock clock, double holdSeconds = 60)
    {
        Clock = clock;
        HoldSeconds = holdSeconds;
    }

    /// <summary>The shared clock of every room.</summary>
    public IClock Clock { get; }

    public double HoldSeconds { get; }

    public InProcessRoomService Connect(Device device) => new(this, device);

    internal sealed class Room(string name, Wire.CreateRoomRequest request)
    {
        public string Name { get; } = name;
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
            var room = new Room(name, request);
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
            foreach (var m in room.Active)
            {
                if (m.Client == client) continue;
                // Each member reads its own copy back from the wire form, as over the network.
                var e = new RoomEvent(code, data == null ? null : RoomWire.FromWire(data), sender.ActorNumber);
                m.Client.Deliver(s => s.EventReceived.Invoke(e));
            }
        }
    }

    internal void SetProperties(InProcessRoomService client, IReadOnlyDictionary<string, Wire.WireValue> changed)
    {
        lock (_gate)
        {
            var room = RoomOf(client);
            if (room == null) return;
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
        room.Members.Remove(leaving);
        // As the server does: the departure first, then the new master.
        var gone = leaving.Player with { IsInactive = false, AwayUntil = 0 };
        foreach (var m in room.Active) m.Client.Deliver(s => s.PlayerLeftRoom.Invoke(gone));
        AfterDeparture(room);
    }

    private void AfterDeparture(Room room)
    {
        if (room.Members.Count == 0)
            _rooms.Remove(room.Name);
        else
            SwitchMasterIfAway(room);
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

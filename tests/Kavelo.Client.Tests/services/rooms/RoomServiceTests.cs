using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Services.Rooms;

public class RoomServiceTests
{
    /// <summary>
    /// Device i becomes "user{i}" with the nickname "Nick{i}", and the tests rely on these names.
    /// The hub and the hosts get the same clock, so moving it through one host moves it for all.
    /// </summary>
    private static (InProcessRoomHub Hub, List<HeadlessHost> Hosts, List<InProcessRoomService> Rooms) Connected(int devices)
    {
        var clock = new ManualClock();
        var hub = new InProcessRoomHub(clock);
        var hosts = new List<HeadlessHost>();
        var rooms = new List<InProcessRoomService>();
        for (var i = 0; i < devices; i++)
        {
            var host = new HeadlessHost($"d{i}", clock);
            var room = hub.Connect(host.Device);
            room.Connect($"user{i}");
            room.NickName = $"Nick{i}";
            hosts.Add(host);
            rooms.Add(room);
        }
        HeadlessHost.RunUntil(hosts, () => true);
        return (hub, hosts, rooms);
    }

    /// <summary>The first devices in room "r", which the first one makes with as many seats.</summary>
    private static void InOneRoom(List<InProcessRoomService> rooms, int count)
    {
        // With as many seats as members the room is full once they have joined. Joining in index
        // order makes user0 the master and fixes the order of PlayerList.
        rooms[0].CreateRoom("r", new RoomOptions { MaxPlayers = count });
        foreach (var room in rooms.Skip(1).Take(count - 1)) room.JoinRoom("r");
    }

    [Fact]
    public void Events_reach_every_other_member_in_order_and_never_the_sender()
    {
        var (_, hosts, rooms) = Connected(3);
        InOneRoom(rooms, 3);
        var got = rooms.Select(_ => new List<(byte, int, int)>()).ToList();
        for (var i = 0; i < 3; i++)
        {
            var mine = got[i];
            rooms[i].EventReceived.AddListener(e => mine.Add((e.Code, (int)((Dictionary<string, object>)e.Data!)["n"], e.Sender)));
        }
        // Chat: the referee relays it as it is.
        for (var n = 0; n < 5; n++) rooms[1].RaiseEvent(20, new Dictionary<string, object> { ["n"] = n });
        // A dice value of the device's own: the referee refuses it, and nobody hears it.
        rooms[1].RaiseEvent(24, new Dictionary<string, object> { ["n"] = 5, ["DiceValue"] = 6, ["PlayerIndex"] = 0 });
        rooms[1].RaiseEvent(20, new Dictionary<string, object> { ["n"] = 6 });
        HeadlessHost.RunUntil(hosts, () => got[0].Count == 6 && got[2].Count == 6, 1);

        Assert.Empty(got[1]);
        var sender = rooms[1].LocalPlayer!.ActorNumber;
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 6 }.Select(n => ((byte)20, n, sender)), got[0]);
        Assert.Equal(got[0], got[2]);
        Assert.Throws<ArgumentException>(() => rooms[1].RaiseEvent(20, new Dictionary<string, object> { ["bad"] = 1.5 }));
    }

    [Fact]
    public void The_first_member_is_master_and_the_next_takes_over_when_it_leaves()
    {
        var (_, hosts, rooms) = Connected(3);
        InOneRoom(rooms, 3);
        var left = new List<string>();
        var switched = new List<string>();
        rooms[2].PlayerLeftRoom.AddListener(p => left.Add(p.UserId));
        rooms[2].MasterClientSwitched.AddListener(p => switched.Add(p.UserId));
        Assert.Equal([true, false, false], rooms.Select(r => r.IsMasterClient));
        Assert.Equal(["user0", "user1", "user2"], rooms[2].PlayerList.Select(p => p.UserId));

        rooms[0].LeaveRoom(becomeInactive: true);
        // Only the leaving is waited for, so the change of master must have arrived by then as
        // well.
        HeadlessHost.RunUntil(hosts, () => left.Count == 1, 1);

        Assert.Equal(["user0"], left);
        Assert.Equal(["user1"], switched);
        Assert.Equal([false, true, false], rooms.Select(r => r.IsMasterClient));
        Assert.False(rooms[0].InRoom);
    }

    [Fact]
    public void A_member_that_leaves_as_inactive_keeps_its_place_for_the_hold_time_and_comes_back_to_it()
    {
        var (_, hosts, rooms) = Connected(4);
        InOneRoom(rooms, 3);
        var left = new List<RoomPlayer>();
        var entered = new List<RoomPlayer>();
        var heard = new List<byte>();
        rooms[2].PlayerLeftRoom.AddListener(left.Add);
        rooms[2].PlayerEnteredRoom.AddListener(entered.Add);
        rooms[0].EventReceived.AddListener(e => heard.Add(e.Code));
        var actor = rooms[0].LocalPlayer!.ActorNumber;

        rooms[0].LeaveRoom(becomeInactive: true);
        HeadlessHost.RunUntil(hosts, () => left.Count == 1, 1);
        // Held until the hold time from now, on the room's clock.
        Assert.Equal(new RoomPlayer(actor, "user0", "Nick0", IsInactive: true, AwayUntil: 60), left[0]);
        // Still listed and still counted, so the room stays full; the master moved on.
        Assert.Equal([("user0", true), ("user1", false), ("user2", false)], rooms[2].PlayerList.Select(p => (p.UserId, p.IsInactive)));
        Assert.Equal(3, rooms[2].CurrentRoom!.PlayerCount);
        Assert.True(rooms[1].IsMasterClient);
        rooms[3].JoinRoom("r");
        rooms[1].RaiseEvent(24, null);

        HeadlessHost.RunUntil(hosts, () => false, 30);
        Assert.False(rooms[3].InRoom);
        rooms[0].JoinRoom("r");
        HeadlessHost.RunUntil(hosts, () => entered.Count == 1, 1);
        Assert.Equal(new RoomPlayer(actor, "user0", "Nick0"), entered[0]);
        Assert.Equal(actor, rooms[0].LocalPlayer!.ActorNumber);
        Assert.Empty(heard);
        Assert.True(rooms[1].IsMasterClient);

        // Gone longer than the hold: the place is given up, the others told, and a return is a new member.
        rooms[0].LeaveRoom(becomeInactive: true);
        HeadlessHost.RunUntil(hosts, () => left.Count == 3, 61);
        Assert.Equal(new RoomPlayer(actor, "user0", "Nick0"), left[2]);
        Assert.Equal(["user1", "user2"], rooms[2].PlayerList.Select(p => p.UserId));
        rooms[0].JoinRoom("r");
        HeadlessHost.RunUntil(hosts, () => entered.Count == 2, 1);
        Assert.NotEqual(actor, rooms[0].LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void Random_join_matches_every_expected_property_and_skips_closed_or_full_rooms()
    {
        var (_, hosts, rooms) = Connected(4);
        var props = new Dictionary<string, object> { ["SelectedMode"] = "Classic", ["betAmount"] = "10" };
        rooms[0].CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = props });
        var failed = new List<short>();
        rooms[1].JoinRandomFailed.AddListener(f => failed.Add(f.ReturnCode));
        // The mode matches but "20" differs from "10", and one differing property is enough to
        // find no room.
        rooms[1].JoinRandomRoom(new Dictionary<string, object> { ["SelectedMode"] = "Classic", ["betAmount"] = "20" }, 0);
        HeadlessHost.RunUntil(hosts, () => failed.Count == 1, 1);
        Assert.Equal([RoomFailure.NoRandomMatchFound], failed);

        rooms[1].JoinRandomRoom(props, 0);
        // Checked without running the hosts, so a join takes effect within the call.
        Assert.True(rooms[1].InRoom);
        rooms[2].JoinRandomRoom(props, 0); // full now
        Assert.False(rooms[2].InRoom);
        // Closing comes before user1 leaves. That frees a seat, so being closed is all that can
        // keep user3 out.
        rooms[0].SetRoomOpen(false);
        rooms[1].LeaveRoom(false);
        rooms[3].JoinRandomRoom(props, 0); // closed
        Assert.False(rooms[3].InRoom);
    }

    [Fact]
    public void Room_properties_reach_every_member_and_the_clock_is_shared()
    {
        var (hub, hosts, rooms) = Connected(2);
        rooms[0].CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        rooms[1].JoinRoom("r");
        IReadOnlyDictionary<string, object>? seen = null;
        rooms[1].RoomPropertiesChanged.AddListener(p => seen = p);
        hosts[0].Clock.Advance(12.5);
        // The start time is the service's to set: a member's is refused.
        rooms[0].SetRoomProperties(new Dictionary<string, object> { ["StartTime"] = 3.0 });
        rooms[0].SetRoomProperties(new Dictionary<string, object> { ["RoomNote"] = rooms[0].ServerTime });
        HeadlessHost.RunUntil(hosts, () => seen != null, 1);

        Assert.Equal(12.5, (double)seen!["RoomNote"]);
        Assert.Equal(12.5, (double)rooms[1].CurrentRoom!.Properties["RoomNote"]);
        Assert.False(rooms[1].CurrentRoom!.Properties.ContainsKey("StartTime"));
        Assert.Equal(rooms[0].ServerTime, rooms[1].ServerTime);
        Assert.Same(hosts[0].Clock, hub.Clock);
    }

    [Fact]
    public void Offline_the_device_is_master_events_reach_nobody_and_properties_stay_unwritten()
    {
        // No room is ever joined here, so both calls must simply return, and CurrentRoom stays
        // null.
        var host = new HeadlessHost();
        var room = new OfflineRoomService(host.Device, "p1", "Asha");
        room.RaiseEvent(24, new Dictionary<string, object> { ["n"] = 1 });
        room.SetRoomProperties(new Dictionary<string, object> { ["StartTime"] = 1.0 });
        host.Clock.Advance(3);

        Assert.True(room.IsMasterClient);
        Assert.True(room.OfflineMode);
        Assert.False(room.InRoom);
        Assert.Null(room.CurrentRoom);
        // Server time offline is the host's own clock, which was moved from 0 to 3.
        Assert.Equal(3, room.ServerTime);
        Assert.Equal("p1", room.LocalPlayer!.UserId);
    }
}

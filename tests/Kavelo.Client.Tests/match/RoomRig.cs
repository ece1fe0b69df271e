using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Match.Events;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Match;

/// <summary>
/// Devices of one process in one room of an in-process room service with the service's referee; the first device
/// creates the room, for the seats the boards open with, and is its master client.
/// </summary>
internal sealed class RoomRig
{
    public RoomRig(params (string Id, string Name)[] players) : this(true, players)
    {
    }

    /// <param name="referee">Off for the devices' own rules where no service judges the match.</param>
    public RoomRig(bool referee, params (string Id, string Name)[] players)
    {
        Hub = new InProcessRoomHub(Clock, drawSeed: () => new Kavelo.Rules.MatchSeed(Enumerable.Range(0, Kavelo.Rules.MatchSeed.Length).Select(i => (byte)(i * 7 + players.Length)).ToArray()), botRandom: new Random(5), referee: referee);
        foreach (var (id, name) in players)
        {
            var rig = new MatchRig(name, 100 + Rigs.Count, Clock, id, name);
            var room = Hub.Connect(rig.Device);
            rig.Device.Set<IRoomService>(room);
            rig.Host.Run(() =>
            {
                room.Connect(GameManager.Instance.MyPlayFabId);
                room.NickName = GameManager.Instance.MyName;
            });
            Rigs.Add(rig);
        }
    }

    /// <summary>Every device in the room, of as many seats as the boards will have; the service seats the bots among them, as matchmaking asks it to.</summary>
    private void Meet(int seats, bool bots)
    {
        Room(0).CreateRoom("table", new RoomOptions { MaxPlayers = seats });
        foreach (var rig in Rigs.Skip(1)) rig.Device.Require<IRoomService>().JoinRoom("table");
        Assert.True(Run(() => Rigs.All(r => r.Device.Require<IRoomService>().InRoom), 5));
        if (bots) CallForBots(Rigs);
    }

    /// <summary>
    /// The first device asks for bots as matchmaking does; where the service referees, every device hears from it that
    /// it seated them, and leaves them to it, as matchmaking notes.
    /// </summary>
    public static void CallForBots(IReadOnlyList<MatchRig> rigs)
    {
        var hub = rigs[0].Device.Require<IRoomService>() is InProcessRoomService { Refereed: true };
        var heard = rigs.ToDictionary(r => r, _ => false);
        foreach (var rig in rigs)
            rig.Host.Run(() => rig.Device.Require<IRoomService>().EventReceived.AddListener(e =>
            {
                if (e.Code == (byte)EnumRoom.AddBot && e.Sender == InProcessRoomHub.ServiceActor) heard[rig] = true;
            }));
        rigs[0].Host.Run(() => rigs[0].Device.Require<IRoomService>().RaiseEvent((byte)EnumRoom.AddBot, null));
        if (!hub) return;
        Assert.True(HeadlessHost.RunUntil(rigs.Select(r => r.Host).ToList(), () => heard.Values.All(h => h), 5));
        foreach (var rig in rigs) rig.Host.Run(() => TempGameManager.instance.botsPlayedByService = true);
    }

    public ManualClock Clock { get; } = new();
    public InProcessRoomHub Hub { get; }
    public List<MatchRig> Rigs { get; } = [];
    public List<HeadlessHost> Hosts => Rigs.Select(r => r.Host).ToList();

    public IRoomService Room(int device) => Rigs[device].Device.Require<IRoomService>();

    public bool Run(Func<bool> until, double timeout, double maxStep = 0.25) => HeadlessHost.RunUntil(Hosts, until, timeout, maxStep);

    /// <summary>Opens the board screen on every device with the same seats, each device listing them from its own player.</summary>
    public void Open(SelectedGameMode mode, params NumberOfPlayersAndIsBot[] seats)
    {
        if (!Room(0).InRoom) Meet(seats.Length, seats.Any(s => s.isBot));
        foreach (var rig in Rigs)
        {
            var mine = seats.Where(s => s.userId == rig.Host.Run(() => GameManager.Instance.MyPlayFabId)).ToList();
            var copies = mine.Concat(seats.Except(mine)).Select((s, i) => new NumberOfPlayersAndIsBot(i, s.isBot, s.playerName, s.userId)).ToArray();
            rig.Open(mode, copies);
        }
    }

    /// <summary>
    /// Having a current player is not enough: the clock must run on every device too.
    /// </summary>
    public void RunToStart() => Assert.True(Run(() => Rigs.All(r => r.Gameplay.GetCurrentPlayer() != null && r.Gameplay.ClockRunning), 20));
}

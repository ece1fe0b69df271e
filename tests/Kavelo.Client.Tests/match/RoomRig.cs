using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Match;

/// <summary>Devices of one process in one room of an in-process room service; the first device creates the room and is its master client.</summary>
internal sealed class RoomRig
{
    public RoomRig(params (string Id, string Name)[] players)
    {
        Hub = new InProcessRoomHub(Clock);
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
        Room(0).CreateRoom("table", new RoomOptions { MaxPlayers = players.Length });
        foreach (var rig in Rigs.Skip(1)) rig.Device.Require<IRoomService>().JoinRoom("table");
        Run(() => Rigs.All(r => r.Device.Require<IRoomService>().InRoom), 5);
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
        foreach (var rig in Rigs)
        {
            var mine = seats.Where(s => s.userId == rig.Host.Run(() => GameManager.Instance.MyPlayFabId)).ToList();
            var copies = mine.Concat(seats.Except(mine)).Select((s, i) => new NumberOfPlayersAndIsBot(i, s.isBot, s.playerName, s.userId)).ToArray();
            rig.Open(mode, copies);
        }
    }

    public void RunToStart() => Assert.True(Run(() => Rigs.All(r => r.Gameplay.GetCurrentPlayer() != null && r.Gameplay.ClockRunning), 20));
}

using System.Diagnostics;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.EndToEnd.Tests.Support;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>Devices on one kind of room service, each with its own service, on one manual clock.</summary>
internal sealed class RoomServiceLeg : IAsyncDisposable
{
    public const string Offline = "offline";
    public const string InProcess = "in-process";
    public const string SignalR = "SignalR";
    /// <summary>The SignalR service switched to offline mode, as the shipped program plays an offline match.</summary>
    public const string SignalROffline = "SignalR, offline mode";

    public static readonly string[] All = [Offline, InProcess, SignalR, SignalROffline];
    public static readonly string[] Online = [InProcess, SignalR];

    private RoomServiceLeg(string kind) => Kind = kind;

    public string Kind { get; }
    public ManualClock Clock { get; } = new();
    public List<HeadlessHost> Hosts { get; } = [];
    public List<IRoomService> Rooms { get; } = [];
    public List<string> UserIds { get; } = [];

    /// <summary>Devices on the service, not yet connected.</summary>
    public static async Task<RoomServiceLeg> Start(string kind, LoopbackServer server, int devices)
    {
        var leg = new RoomServiceLeg(kind);
        var hub = new InProcessRoomHub(leg.Clock);
        for (var i = 0; i < devices; i++)
        {
            var host = new HeadlessHost($"d{i}", leg.Clock);
            var (userId, token) = kind == SignalR
                ? await server.SignInAsync($"leg{i}-{Guid.NewGuid():N}@example.in", $"Leg{i}")
                : ($"user{i}", "");
            IRoomService room = kind switch
            {
                Offline => new OfflineRoomService(host.Device, userId, $"Leg{i}"),
                InProcess => hub.Connect(host.Device),
                _ => new SignalRRoomService(host.Device, server.Address, () => token),
            };
            host.Run(() => room.NickName = $"Leg{i}");
            if (kind == SignalROffline) host.Run(() => room.OfflineMode = true);
            leg.Hosts.Add(host);
            leg.Rooms.Add(room);
            leg.UserIds.Add(userId);
        }
        return leg;
    }

    /// <summary>Devices connected to the service and, in order, in one room that the first created.</summary>
    public static async Task<RoomServiceLeg> InOneRoom(string kind, LoopbackServer server, int devices)
    {
        var leg = await Start(kind, server, devices);
        leg.ConnectAll();
        var name = "room-" + Guid.NewGuid().ToString("N")[..8];
        leg.Run(0, r => r.CreateRoom(name, new RoomOptions { MaxPlayers = devices }));
        Assert.True(leg.RunUntil(() => leg.Rooms[0].InRoom), $"{kind}: the room was not created");
        for (var i = 1; i < devices; i++)
        {
            var room = leg.Rooms[i];
            leg.Run(i, r => r.JoinRoom(name));
            Assert.True(leg.RunUntil(() => room.InRoom), $"{kind}: device {i} did not join");
        }
        Assert.True(leg.RunUntil(() => leg.Rooms.All(r => r.PlayerList.Count == devices)), $"{kind}: the members did not all see each other");
        return leg;
    }

    public void ConnectAll()
    {
        for (var i = 0; i < Rooms.Count; i++)
        {
            var userId = UserIds[i];
            Run(i, r => r.Connect(userId));
        }
        Assert.True(RunUntil(() => Rooms.All(r => r.IsConnected)), $"{Kind}: not every device connected");
    }

    public void Run(int device, Action<IRoomService> call) => Hosts[device].Run(() => call(Rooms[device]));

    /// <summary>
    /// Runs every device without moving the clock until the condition holds, for at most the given real time:
    /// what another member is sent is not work any device waits for, so virtual time would run past it.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            Hosts[0].Device.WaitForPosted(TimeSpan.FromMilliseconds(5));
            foreach (var host in Hosts) host.Device.Step();
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var room in Rooms)
            if (room is IAsyncDisposable disposable) await disposable.DisposeAsync();
    }
}

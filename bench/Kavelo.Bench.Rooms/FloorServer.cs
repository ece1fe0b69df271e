using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Delivery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kavelo.Bench.Rooms;

/// <summary>
/// The least a SignalR server can do for the load: the same hub methods, wire format and client, rooms in a
/// dictionary, an event stamped and written to the other members, and nothing else (no grains, referee, history,
/// lanes or limits). Its CPU per delivery is what the framework and the kernel cost before any of the service's
/// own work: a floor for the room service on this transport.
/// </summary>
internal static class FloorServer
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // One call of a connection at a time (SignalR's default) keeps each room's order without a lane.
        builder.Services.AddSignalR(o => o.MaximumReceiveMessageSize = 16 * 1024)
            .AddMessagePackProtocol();
        builder.Services.AddSingleton<FloorRooms>();
        // SignalR's own send to a list of connections walks every connection of the hub; the server writes to each
        // receiver's context instead, and so does this.
        builder.Services.AddSingleton<ConnectionCapture<FloorHub>>();
        builder.Services.AddSingleton<HubLifetimeManager<FloorHub>>(s => s.GetRequiredService<ConnectionCapture<FloorHub>>());
        var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<FloorHub>(RoomHubMethods.Path, o => o.Transports = HttpTransportType.WebSockets);
        return app;
    }
}

internal sealed class FloorRoom(string name, int maxPlayers)
{
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public List<(HubConnectionContext Connection, RoomPlayer Player)> Members { get; } = [];
    public long Sequence;
    public HubConnectionContext[] Others(HubConnectionContext connection) => Members.Where(m => m.Connection != connection).Select(m => m.Connection).ToArray();

    public RoomSnapshot Snapshot(int local) => new()
    {
        Name = Name,
        MaxPlayers = MaxPlayers,
        IsOpen = true,
        Players = Members.Select(m => m.Player).ToList(),
        MasterActorNumber = Members[0].Player.ActorNumber,
        LocalActorNumber = local,
        LastSequence = Sequence,
    };
}

internal sealed class FloorRooms
{
    public System.Collections.Concurrent.ConcurrentDictionary<string, FloorRoom> ByName { get; } = new();
    public System.Collections.Concurrent.ConcurrentDictionary<string, HubConnectionContext> Connections { get; } = new();
    public System.Collections.Concurrent.ConcurrentDictionary<string, (FloorRoom Room, RoomPlayer Player, HubConnectionContext[] Others)> ByConnection { get; } = new();
}

internal sealed class FloorHub(FloorRooms rooms, ConnectionCapture<FloorHub> capture) : Hub
{
    public override Task OnConnectedAsync()
    {
        rooms.Connections[Context.ConnectionId] = capture.Take(Context);
        return Task.CompletedTask;
    }

    private HubConnectionContext Me => rooms.Connections[Context.ConnectionId];

    public Task SetNickName(string nickName) => Task.CompletedTask;

    public double GetServerTime() => Environment.TickCount64 / 1000.0;

    public JoinResult CreateRoom(CreateRoomRequest request)
    {
        var room = new FloorRoom(Guid.NewGuid().ToString("N"), request.MaxPlayers);
        rooms.ByName[room.Name] = room;
        return Enter(room);
    }

    public async Task<JoinResult> JoinRoom(string name)
    {
        if (!rooms.ByName.TryGetValue(name, out var room))
            return JoinResult.Fail(RoomReturnCode.RoomNotFound, "No such room");
        var result = Enter(room);
        var player = rooms.ByConnection[Context.ConnectionId].Player;
        RoomNotice notice;
        HubConnectionContext[] others;
        lock (room)
        {
            notice = new RoomNotice { RoomName = room.Name, Sequence = ++room.Sequence, Kind = RoomNoticeKind.PlayerEntered, Player = player, IsOpen = true };
            others = room.Others(Me);
            // Everyone's list of receivers changes with the members.
            foreach (var (connection, p) in room.Members)
                rooms.ByConnection[connection.ConnectionId] = (room, p, room.Others(connection));
        }
        await SendAsync(others, notice);
        return result;
    }

    public async Task<long> RaiseEvent(byte code, Dictionary<string, WireValue>? data, string? callId)
    {
        var (room, player, others) = rooms.ByConnection[Context.ConnectionId];
        RoomNotice notice;
        lock (room)
        {
            notice = new RoomNotice
            {
                RoomName = room.Name,
                Sequence = ++room.Sequence,
                Kind = RoomNoticeKind.Event,
                Event = new RoomEvent(code, data, player.ActorNumber, player.UserId),
                IsOpen = true,
            };
        }
        await SendAsync(others, notice);
        return notice.Sequence;
    }

    /// <summary>Serialized once for every receiver, as the server does.</summary>
    private static async Task SendAsync(HubConnectionContext[] receivers, RoomNotice notice)
    {
        var message = new SerializedHubMessage(new InvocationMessage(RoomClientMethods.RoomNotice, [notice]));
        foreach (var receiver in receivers)
            await receiver.WriteAsync(message);
    }

    private JoinResult Enter(FloorRoom room)
    {
        lock (room)
        {
            var player = new RoomPlayer(room.Members.Count + 1, Context.ConnectionId, "bench", false);
            room.Members.Add((Me, player));
            rooms.ByConnection[Context.ConnectionId] = (room, player, room.Others(Me));
            return new JoinResult { Code = RoomReturnCode.Ok, Room = room.Snapshot(player.ActorNumber) };
        }
    }
}

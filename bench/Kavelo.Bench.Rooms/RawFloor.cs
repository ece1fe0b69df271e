using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kavelo.Bench.Rooms;

/// <summary>
/// The same load over bare WebSockets on the same host (Kestrel), without SignalR: a client's first message names
/// its room, an event is relayed as it came to the other members and answered to its sender with its number.
/// Its CPU per delivery is what the kernel, Kestrel and the WebSocket framing cost: the floor under any protocol
/// of our own on this host.
/// </summary>
internal static class RawFloor
{
    /// <summary>Event frames: the due timestamp, the event's number, padding to the load's 68 bytes.</summary>
    public const int FrameBytes = 68;

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.UseWebSockets();
        var rooms = new ConcurrentDictionary<int, RawRoom>();
        app.Map("/raw", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var member = new RawMember(socket);
            var buffer = new byte[256];
            var first = await socket.ReceiveAsync(buffer, context.RequestAborted);
            var room = rooms.GetOrAdd(BinaryPrimitives.ReadInt32LittleEndian(buffer), _ => new RawRoom());
            lock (room)
                room.Members = [.. room.Members, member];
            await member.SendAsync(buffer.AsMemory(0, first.Count));
            while (true)
            {
                var received = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (received.MessageType == WebSocketMessageType.Close)
                    break;
                var frame = buffer.AsMemory(0, received.Count).ToArray();
                foreach (var other in room.Members)
                    if (other != member)
                        await other.SendAsync(frame);
                await member.SendAsync(frame.AsMemory(0, 12));
            }
        });
        return app;
    }

    private sealed class RawRoom
    {
        public RawMember[] Members = [];
    }

    /// <summary>One send at a time per socket, as WebSockets require.</summary>
    private sealed class RawMember(WebSocket socket)
    {
        private readonly SemaphoreSlim _sending = new(1);

        public async Task SendAsync(ReadOnlyMemory<byte> frame)
        {
            await _sending.WaitAsync();
            try
            {
                await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            finally
            {
                _sending.Release();
            }
        }
    }

    /// <summary>A client of the bare floor: joins its room, then sends, or receives and logs each event's latency.</summary>
    public sealed class Client : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly SemaphoreSlim _sending = new(1);

        public static async Task<Client> ConnectAsync(Uri server, int room, Arrivals? arrivals, Action answered)
        {
            var client = new Client();
            await client._socket.ConnectAsync(new UriBuilder(server) { Scheme = "ws", Path = "/raw" }.Uri, CancellationToken.None);
            var join = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(join, room);
            await client._socket.SendAsync(join, WebSocketMessageType.Binary, true, CancellationToken.None);
            var buffer = new byte[256];
            await client._socket.ReceiveAsync(buffer, CancellationToken.None);
            _ = Task.Run(() => client.ReceiveAsync(arrivals, answered));
            return client;
        }

        public async Task SendAsync(long due, int n)
        {
            var frame = new byte[FrameBytes];
            BinaryPrimitives.WriteInt64LittleEndian(frame, due);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), n);
            await _sending.WaitAsync();
            try
            {
                await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            finally
            {
                _sending.Release();
            }
        }

        private async Task ReceiveAsync(Arrivals? arrivals, Action answered)
        {
            var buffer = new byte[256];
            try
            {
                while (true)
                {
                    var received = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (received.MessageType == WebSocketMessageType.Close)
                        return;
                    if (arrivals is null)
                        answered();
                    else
                        arrivals.Arrived(0, BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(8)), BinaryPrimitives.ReadInt64LittleEndian(buffer));
                }
            }
            catch (WebSocketException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
            _socket.Dispose();
        }
    }
}

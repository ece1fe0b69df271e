using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>
/// SignalR's own lifetime manager, which also hands each new connection's context to the hub: the outbox writes a
/// notice serialized once straight to every receiver's connection instead of through a client proxy.
/// </summary>
internal sealed class ConnectionCapture<THub>(ILogger<DefaultHubLifetimeManager<THub>> log) : DefaultHubLifetimeManager<THub>(log)
    where THub : Hub
{
    // Only from the lifetime manager's connect to the hub's: the connection's items would cost far more to use.
    private readonly ConcurrentDictionary<string, HubConnectionContext> _arriving = new();

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        // The upgrade request lives as long as its WebSocket; its headers (the access token among them) are read
        // by then and would be kept for nothing.
        connection.GetHttpContext()?.Request.Headers.Clear();
        _arriving[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        _arriving.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }

    /// <summary>The context of a connection the hub is greeting.</summary>
    public HubConnectionContext Take(HubCallerContext context) =>
        _arriving.TryRemove(context.ConnectionId, out var connection)
            ? connection
            : throw new InvalidOperationException($"Connection {context.ConnectionId} was not seen arriving");
}

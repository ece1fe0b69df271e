using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>
/// SignalR's own lifetime manager, which also leaves each connection's context in its items: the outbox writes
/// a notice serialized once straight to every receiver's connection instead of through a client proxy.
/// </summary>
internal sealed class ConnectionCapture<THub>(ILogger<DefaultHubLifetimeManager<THub>> log) : DefaultHubLifetimeManager<THub>(log)
    where THub : Hub
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[typeof(HubConnectionContext)] = connection;
        return base.OnConnectedAsync(connection);
    }

    public static HubConnectionContext Of(HubCallerContext context) =>
        (HubConnectionContext)context.Items[typeof(HubConnectionContext)]!;
}

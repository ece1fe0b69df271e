using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Rooms;

/// <summary>
/// Makes a hub whose services are all the node's singletons from the node's own services. SignalR's own activator is
/// a scoped service, made and kept in every call's scope, on every call.
/// </summary>
internal sealed class SingletonHubActivator<THub>(IServiceProvider services) : IHubActivator<THub>
    where THub : Hub
{
    private static readonly ObjectFactory Factory = ActivatorUtilities.CreateFactory(typeof(THub), Type.EmptyTypes);

    public THub Create() => (THub)Factory(services, null);

    public void Release(THub hub) => hub.Dispose();
}

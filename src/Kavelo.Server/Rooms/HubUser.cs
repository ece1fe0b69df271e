using System.Security.Claims;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Rooms;

/// <summary>
/// The user a hub request's access token names, kept as a feature of the request. A principal with its identity and
/// claim would cost some 400 bytes more, kept by the WebSocket all its life, and nothing here reads claims.
/// </summary>
internal sealed record HubUser(string UserId)
{
    /// <summary>The request's principal: shared, or SignalR would make an empty one for every connection.</summary>
    public static readonly ClaimsPrincipal Principal = new(new ClaimsIdentity());
}

/// <summary>Names each hub connection's user (SignalR's user identifier) by its <see cref="HubUser"/>.</summary>
internal sealed class HubUserIds : IUserIdProvider
{
    public string? GetUserId(HubConnectionContext connection) => connection.GetHttpContext()?.Features.Get<HubUser>()?.UserId;
}

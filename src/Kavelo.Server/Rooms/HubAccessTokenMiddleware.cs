using Kavelo.Server.Auth;

namespace Kavelo.Server.Rooms;

/// <summary>
/// Names the hub connection's user from its access token (the "access_token" query value that SignalR
/// uses for WebSockets, or a bearer header); anything else is answered 401.
/// </summary>
internal sealed class HubAccessTokenMiddleware(RequestDelegate next, IAccessTokenReader tokens, IServiceProvider services)
{
    // Taken once: asking the request's services for it would give every WebSocket a service scope for its whole life.
    private readonly IUserBans? _bans = services.GetService<IUserBans>();

    public async Task InvokeAsync(HttpContext context)
    {
        var token = context.Request.Query["access_token"].ToString();
        if (token.Length == 0 && context.Request.Headers.Authorization.ToString() is { } header
            && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            token = header["Bearer ".Length..].Trim();

        var playerId = token.Length == 0 ? null : tokens.ReadPlayerId(token);
        if (playerId is not { } id)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await context.Response.WriteAsync("A valid access token is required");
            return;
        }
        // Checked at connect; a ban given later closes the open connections (IUserGrain.Disconnect).
        if (_bans is not null && await _bans.IsBannedAsync(id, context.RequestAborted))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            await context.Response.WriteAsync("This account is banned");
            return;
        }
        context.Features.Set(new HubUser(id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        context.User = HubUser.Principal;
        await next(context);
    }
}

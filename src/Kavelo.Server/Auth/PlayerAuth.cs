using System.Globalization;
using System.Security.Claims;
using Kavelo.Server.Refusals;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;

namespace Kavelo.Server.Auth;

/// <summary>
/// The game's access token as an authentication scheme, and the policy a signed-in route requires: a good token of a
/// player who is not banned. A route group asks for it with <see cref="RequirePlayer{TBuilder}"/>; the token names the caller.
/// </summary>
internal static class PlayerAuth
{
    public const string Scheme = "player-token";
    public const string Policy = "player";
    public const string SignInAgain = "Sign in again";
    public const string Banned = "This account is banned";
    internal const string PlayerIdClaim = "kavelo:player", TokenIdClaim = "kavelo:token";

    public static IServiceCollection AddPlayerAuth(this IServiceCollection services)
    {
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, PlayerTokenHandler>(Scheme, null);
        services.AddSingleton<IAuthorizationHandler, NotBannedHandler>();
        services.AddAuthorizationBuilder().AddPolicy(Policy, policy => policy
            .AddAuthenticationSchemes(Scheme)
            .RequireAuthenticatedUser()
            .AddRequirements(new NotBanned()));
        return services;
    }

    public static TBuilder RequirePlayer<TBuilder>(this TBuilder endpoints) where TBuilder : IEndpointConventionBuilder =>
        endpoints.RequireAuthorization(Policy);

    /// <summary>The signed-in player, or null on a route that lets anyone in.</summary>
    public static long? TryCallerId(HttpContext context) =>
        context.User.FindFirst(PlayerIdClaim)?.Value is { } id ? long.Parse(id, CultureInfo.InvariantCulture) : null;

    public static long CallerId(HttpContext context) =>
        TryCallerId(context) ?? throw new GameRefusal(StatusCodes.Status401Unauthorized, SignInAgain);

    public static string CallerTokenId(HttpContext context) =>
        context.User.FindFirst(TokenIdClaim)?.Value ?? throw new GameRefusal(StatusCodes.Status401Unauthorized, SignInAgain);
}

/// <summary>Reads the bearer access token; 401 "Sign in again" without a good one, 403 for a banned player.</summary>
internal sealed class PlayerTokenHandler(
    Microsoft.Extensions.Options.IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, System.Text.Encodings.Web.UrlEncoder encoder, AccessTokens tokens)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            return Task.FromResult(AuthenticateResult.NoResult());
        if (tokens.Read(header["Bearer ".Length..].Trim()) is not { } caller)
            return Task.FromResult(AuthenticateResult.Fail(PlayerAuth.SignInAgain));
        var identity = new ClaimsIdentity(
            [
                new Claim(PlayerAuth.PlayerIdClaim, caller.PlayerId.ToString(CultureInfo.InvariantCulture)),
                new Claim(PlayerAuth.TokenIdClaim, caller.TokenId),
            ], Scheme.Name);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.Headers.WWWAuthenticate = "Bearer";
        return Refuse(StatusCodes.Status401Unauthorized, PlayerAuth.SignInAgain);
    }

    // The player policy refuses a signed-in caller for one reason only: a ban.
    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) => Refuse(StatusCodes.Status403Forbidden, PlayerAuth.Banned);

    private Task Refuse(int status, string message)
    {
        Response.StatusCode = status;
        return Response.WriteAsJsonAsync(new { status = "fail", message }, Wire.GameJson.Options, Context.RequestAborted);
    }
}

/// <summary>The caller is not a banned player; checked on every request against the in-memory list.</summary>
internal sealed class NotBanned : IAuthorizationRequirement;

internal sealed class NotBannedHandler(RevokedTokens revoked) : AuthorizationHandler<NotBanned>
{
    protected override Task HandleRequirementAsync(AuthorizationHandlerContext context, NotBanned requirement)
    {
        if (context.User.FindFirst(PlayerAuth.PlayerIdClaim)?.Value is { } id && !revoked.IsBanned(long.Parse(id, CultureInfo.InvariantCulture)))
            context.Succeed(requirement);
        return Task.CompletedTask;
    }
}

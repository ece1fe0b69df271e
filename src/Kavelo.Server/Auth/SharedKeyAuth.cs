using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;

namespace Kavelo.Server.Auth;

/// <summary>
/// A caller that proves itself with a shared key (the operator's tools, the metrics scraper): a scheme and a policy of
/// the same name, so that a route group names it with RequireAuthorization like any other.
/// </summary>
internal static class SharedKeyAuth
{
    /// <param name="matches">Whether the request carries the key.</param>
    /// <param name="refuse">Writes the 401 answer to a request without it.</param>
    public static IServiceCollection AddSharedKey(this IServiceCollection services, string name, Func<HttpContext, bool> matches, Func<HttpResponse, Task> refuse)
    {
        services.AddAuthentication().AddScheme<SharedKeyOptions, SharedKeyHandler>(name, o =>
        {
            o.Matches = matches;
            o.Refuse = refuse;
        });
        services.AddAuthorizationBuilder().AddPolicy(name, policy => policy.AddAuthenticationSchemes(name).RequireAuthenticatedUser());
        return services;
    }
}

internal sealed class SharedKeyOptions : AuthenticationSchemeOptions
{
    public Func<HttpContext, bool> Matches { get; set; } = _ => false;
    public Func<HttpResponse, Task> Refuse { get; set; } = _ => Task.CompletedTask;
}

internal sealed class SharedKeyHandler(
    Microsoft.Extensions.Options.IOptionsMonitor<SharedKeyOptions> options, ILoggerFactory logger, System.Text.Encodings.Web.UrlEncoder encoder)
    : AuthenticationHandler<SharedKeyOptions>(options, logger, encoder)
{
    protected override Task<AuthenticateResult> HandleAuthenticateAsync() => Task.FromResult(Options.Matches(Context)
        ? AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(new ClaimsIdentity(Scheme.Name)), Scheme.Name))
        : AuthenticateResult.NoResult());

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        return Options.Refuse(Response);
    }
}

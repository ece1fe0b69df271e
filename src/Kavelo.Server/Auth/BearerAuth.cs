/*
 * Stops callers without a good token, and banned ones, before the rest of the pipeline runs.
 * InvokeAsync picks the guarded paths, gets the caller through Caller, which has AccessTokens
 * check the token, and asks RevokedTokens about a ban. It then leaves the caller in the request's
 * Items, where the static methods look. On a path it does not guard, TryCallerId therefore gives
 * null and the other two throw a 401 refusal.
 */
using Kavelo.Server.Api;
using Kavelo.Server.Refusals;
using Kavelo.Server.Wire;

namespace Kavelo.Server.Auth;

/// <summary>
/// Every game API path but the login, and the ad network's calls, need an access token of a player who is not
/// banned; the token names the caller.
/// </summary>
public sealed class BearerAuth(RequestDelegate next, AccessTokens tokens, RevokedTokens revoked)
{
    private const string CallerKey = "kavelo.caller";

    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path;
        // StartsWithSegments compares whole segments and ignores case: "/API/x" is guarded,
        // "/apix" is not. The login exemption needs the full path, so "/api/login/x" still needs a
        // token.
        if ((path.StartsWithSegments("/api") && !path.Equals("/api/login", StringComparison.OrdinalIgnoreCase))
            || (path.StartsWithSegments(Ads.AdNetworkApi.Prefix) && !path.StartsWithSegments(Ads.AdNetworkApi.CreativesPath)))
        {
            var caller = Caller(context);
            if (caller == null)
            {
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                context.Response.Headers.WWWAuthenticate = "Bearer";
                await context.Response.WriteAsJsonAsync(new { status = "fail", message = "Sign in again" }, GameJson.Options);
                return;
            }
            // A separate check, because Read looks up revoked token ids but not banned players.
            if (revoked.IsBanned(caller.Value.PlayerId))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                await context.Response.WriteAsJsonAsync(new { status = "fail", message = "This account is banned" }, GameJson.Options);
                return;
            }
            // Boxing a nullable that has a value stores the plain tuple, which is why the
            // ValueTuple patterns below match.
            context.Items[CallerKey] = caller;
        }
        await next(context);
    }

    /// <summary>The caller named by the request's bearer token, or null; cached on the request.</summary>
    public (long PlayerId, string TokenId)? Caller(HttpContext context)
    {
        if (context.Items.TryGetValue(CallerKey, out var known) && known is ValueTuple<long, string> cached)
            return cached;
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            return null;
        // The result is not stored here, so on an unguarded path each call checks the header
        // again.
        return tokens.Read(header["Bearer ".Length..].Trim());
    }

    public static long? TryCallerId(HttpContext context) =>
        context.Items.TryGetValue(CallerKey, out var known) && known is ValueTuple<long, string> caller ? caller.Item1 : null;

    public static long CallerId(HttpContext context) =>
        context.Items.TryGetValue(CallerKey, out var known) && known is ValueTuple<long, string> caller
            ? caller.Item1
            : throw new GameRefusal(StatusCodes.Status401Unauthorized, "Sign in again");

    public static string CallerTokenId(HttpContext context) =>
        context.Items.TryGetValue(CallerKey, out var known) && known is ValueTuple<long, string> caller
            ? caller.Item2
            : throw new GameRefusal(StatusCodes.Status401Unauthorized, "Sign in again");
}

using System.Globalization;
using Kavelo.Protocol;
using Kavelo.Server.Auth;
using Kavelo.Server.Hosting;
using Kavelo.Server.Wire;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Limits;

/// <summary>
/// Per-player and per-address request limits on sign-in, phone codes, rewards and money writes; refusals are 429 with
/// Retry-After. An endpoint names its policy with ASP.NET's <c>RequireRateLimiting</c>; the counts are kept in grains
/// (<see cref="IRequestLimitGrain"/>), one per limit for the whole cluster, so that a caller spread over the nodes
/// behind the gateway is counted once.
/// </summary>
public static class RateLimits
{
    /// <summary>
    /// These names tie endpoints to policies and also prefix the partition keys, so one caller's
    /// counts under different policies stay apart.
    /// </summary>
    public const string SignIn = "signin";
    public const string PhoneCodes = "phone";
    public const string Rewards = "rewards";
    public const string MoneyWrites = "money";

    public static IApplicationBuilder UseGameRateLimits(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        var policy = context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
        if (policy is null)
        {
            await next(context);
            return;
        }
        var options = context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.RateLimits;
        var perMinute = policy switch
        {
            SignIn => options.SignInPerMinute,
            PhoneCodes => options.PhoneCodesPerMinute,
            Rewards => options.RewardsPerMinute,
            _ => options.MoneyWritesPerMinute,
        };
        var grains = context.RequestServices.GetRequiredService<IGrainFactory>();
        var address = $"a:{policy}:{context.Connection.RemoteIpAddress}";
        // Every limited path is also counted per address, so one machine cannot spread its requests over many players.
        var wait = await grains.GetGrain<IRequestLimitGrain>(address).Take(perMinute * Math.Max(1, options.AddressFactor));
        if (wait == 0)
        {
            // One not signed in is counted by address at the player's rate as well.
            var caller = PlayerAuth.TryCallerId(context) is { } id ? $"{policy}:p:{id.ToString(CultureInfo.InvariantCulture)}" : $"{policy}:a:{context.Connection.RemoteIpAddress}";
            wait = await grains.GetGrain<IRequestLimitGrain>(caller).Take(perMinute);
        }
        if (wait > 0)
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            context.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
            await context.Response.WriteAsJsonAsync(new { status = "fail", message = PlayerMessages.TooManyRequests }, GameJson.Options, context.RequestAborted);
            return;
        }
        await next(context);
    });
}

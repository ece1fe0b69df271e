using System.Globalization;
using System.Threading.RateLimiting;
using Kavelo.Protocol;
using Kavelo.Server.Api;
using Kavelo.Server.Auth;
using Kavelo.Server.Hosting;
using Kavelo.Server.Wire;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Limits;

/// <summary>Per-player and per-address request limits on sign-in, phone codes, rewards and money writes; refusals are 429 with Retry-After.</summary>
public static class RateLimits
{
    public const string SignIn = "signin";
    public const string PhoneCodes = "phone";
    public const string Rewards = "rewards";
    public const string MoneyWrites = "money";

    public static IServiceCollection AddGameRateLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(SignIn, context => PerCaller(context, SignIn, o => o.SignInPerMinute));
            limiter.AddPolicy(PhoneCodes, context => PerCaller(context, PhoneCodes, o => o.PhoneCodesPerMinute));
            limiter.AddPolicy(Rewards, context => PerCaller(context, Rewards, o => o.RewardsPerMinute));
            limiter.AddPolicy(MoneyWrites, context => PerCaller(context, MoneyWrites, o => o.MoneyWritesPerMinute));
            // Every limited path is also counted per address, so one machine cannot spread its requests over many players.
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                var policy = context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
                if (policy == null)
                    return RateLimitPartition.GetNoLimiter("none");
                var options = Options(context);
                var perMinute = policy switch
                {
                    SignIn => options.SignInPerMinute,
                    PhoneCodes => options.PhoneCodesPerMinute,
                    Rewards => options.RewardsPerMinute,
                    _ => options.MoneyWritesPerMinute,
                } * Math.Max(1, options.AddressFactor);
                return Window($"{policy}:a:{context.Connection.RemoteIpAddress}", perMinute);
            });
            limiter.OnRejected = async (rejected, ct) =>
            {
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
                var response = rejected.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new { status = "fail", message = PlayerMessages.TooManyRequests }, GameJson.Options, ct);
            };
        });
        return services;
    }

    private static RateLimitOptions Options(HttpContext context) =>
        context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.RateLimits;

    private static RateLimitPartition<string> PerCaller(HttpContext context, string policy, Func<RateLimitOptions, int> perMinute)
    {
        var player = BearerAuth.TryCallerId(context);
        var key = player is { } id ? $"{policy}:p:{id}" : $"{policy}:a:{context.Connection.RemoteIpAddress}";
        return Window(key, perMinute(Options(context)));
    }

    private static RateLimitPartition<string> Window(string key, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, perMinute),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}

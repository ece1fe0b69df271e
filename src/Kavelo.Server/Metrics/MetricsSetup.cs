using System.Security.Cryptography;
using System.Text;
using Kavelo.Server.Auth;
using Kavelo.Server.Hosting;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Kavelo.Server.Metrics;

/// <summary>The meters exported for Prometheus at /metrics, served only to a scraper that sends the configured bearer key.</summary>
public static class MetricsSetup
{
    public const string Path = "/metrics";

    /// <summary>The scheme and policy of a scraper with the metrics key.</summary>
    public const string Policy = "metrics-key";

    public static WebApplicationBuilder AddGameMetrics(this WebApplicationBuilder builder)
    {
        GameMetrics.Start();
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService(ServerApp.ServiceName))
            .WithMetrics(metrics => metrics.AddMeter(GameMetrics.MeterName).AddPrometheusExporter());
        builder.Services.AddSingleton<OnlineSampler>();
        builder.Services.AddHostedService(s => s.GetRequiredService<OnlineSampler>());
        builder.Services.AddSharedKey(Policy, Presents, response =>
        {
            response.Headers.WWWAuthenticate = "Bearer";
            return Task.CompletedTask;
        });
        return builder;
    }

    public static WebApplication MapGameMetrics(this WebApplication app)
    {
        var key = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.MetricsKey;
        // No key, no metrics: the figures tell an outsider too much about the service to be open by default.
        if (string.IsNullOrWhiteSpace(key))
            return app;
        if (key.Length < 16)
            throw new StartRefused("Kavelo:MetricsKey must be at least 16 characters.");
        app.MapPrometheusScrapingEndpoint(Path).RequireAuthorization(Policy);
        return app;
    }

    private static bool Presents(HttpContext context)
    {
        var key = context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.MetricsKey;
        if (string.IsNullOrWhiteSpace(key))
            return false;
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes("Bearer " + key));
        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(context.Request.Headers.Authorization.ToString()));
        return CryptographicOperations.FixedTimeEquals(presented, expected);
    }
}

using System.Globalization;
using Yarp.ReverseProxy.Configuration;
using Yarp.ReverseProxy.Health;

namespace Kavelo.Gateway;

/// <summary>
/// The one address of a cluster: every request (the game API, the pictures, the room and chat hubs' WebSockets) goes to
/// a node that answers its readiness probe. The game's hub client skips negotiation and speaks WebSockets only, so a
/// connection is one upgraded request and needs no affinity: each connection stays on the node it was opened on.
/// </summary>
public static class GatewayApp
{
    public const string ClusterId = "nodes";

    /// <summary>Where the gateway listens unless "urls" (ASPNETCORE_URLS, --urls) says otherwise.</summary>
    public const string DefaultUrl = "http://0.0.0.0:8080";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrl);
        var options = builder.Configuration.GetSection(GatewayOptions.Section).Get<GatewayOptions>() ?? new GatewayOptions();
        if (options.Nodes.Count == 0)
            throw new GatewayNotStarted("Gateway:Nodes is empty; list the server nodes' addresses (Gateway:Nodes:0=http://host:port, ...).");
        // A path's query (the hubs' access token) must not reach a log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Yarp.ReverseProxy.Forwarder.HttpForwarder", LogLevel.Warning);
        builder.Services.AddReverseProxy().LoadFromMemory([Route()], [Cluster(options)]);
        var app = builder.Build();
        app.MapGet("/gateway/live", () => Results.Ok(new { status = "ok", service = "kavelo-gateway" }));
        app.MapReverseProxy();
        return app;
    }

    private static RouteConfig Route() => new()
    {
        RouteId = "all",
        ClusterId = ClusterId,
        Match = new RouteMatch { Path = "{**rest}" },
        // Below the gateway's own path.
        Order = 100,
    };

    private static ClusterConfig Cluster(GatewayOptions options) => new()
    {
        ClusterId = ClusterId,
        LoadBalancingPolicy = "PowerOfTwoChoices",
        Destinations = options.Nodes.Select((address, i) => (address, i))
            .ToDictionary(n => "node" + n.i.ToString(CultureInfo.InvariantCulture), n => new DestinationConfig { Address = n.address }),
        HealthCheck = new HealthCheckConfig
        {
            Active = new ActiveHealthCheckConfig
            {
                Enabled = true,
                Interval = options.ProbeInterval,
                Timeout = options.ProbeTimeout,
                Policy = HealthCheckConstants.ActivePolicy.ConsecutiveFailures,
                Path = "/health/ready",
            },
            // A node that stops answering between probes is dropped by the failed requests themselves.
            Passive = new PassiveHealthCheckConfig
            {
                Enabled = true,
                Policy = HealthCheckConstants.PassivePolicy.TransportFailureRate,
                ReactivationPeriod = options.ProbeInterval * 5,
            },
        },
        Metadata = new Dictionary<string, string>
        {
            [ConsecutiveFailuresHealthPolicyOptions.ThresholdMetadataName] = Math.Max(1, options.FailuresToDrop).ToString(CultureInfo.InvariantCulture),
        },
    };
}

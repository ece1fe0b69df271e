namespace Kavelo.Server.Hosting;

/// <summary>
/// /health/live: the process answers (restart it when it does not); /health/ready: it may be given players (see
/// <see cref="NodeHealth"/>), 503 otherwise. /health is the plain answer the game's client looks for.
/// </summary>
public static class HealthEndpoints
{
    public static IServiceCollection AddNodeHealth(this IServiceCollection services)
    {
        services.AddSingleton<NodeHealth>();
        services.AddHostedService(s => s.GetRequiredService<NodeHealth>());
        return services;
    }

    public static WebApplication MapHealth(this WebApplication app)
    {
        app.MapGet("/health", () => Results.Ok(new { status = "ok", service = ServerApp.ServiceName })).AllowAnonymous();
        app.MapGet("/health/live", () => Results.Ok(new { status = "ok", service = ServerApp.ServiceName })).AllowAnonymous();
        app.MapGet("/health/ready", (NodeHealth health) =>
        {
            var membership = health.Membership.ToString().ToLowerInvariant();
            return health.Ready
                ? Results.Ok(new { status = "ready", service = ServerApp.ServiceName, membership })
                : Results.Json(new { status = health.Draining ? "draining" : "not ready", service = ServerApp.ServiceName, membership },
                    statusCode: StatusCodes.Status503ServiceUnavailable);
        }).AllowAnonymous();
        return app;
    }
}

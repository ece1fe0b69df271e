using Kavelo.Server.Admin;
using Kavelo.Server.Ads;
using Kavelo.Server.Api;
using Kavelo.Server.Gateway;
using Kavelo.Server.Hosting;
using Kavelo.Server.Identity;
using Kavelo.Server.Limits;
using Kavelo.Server.Media;
using Kavelo.Server.Metrics;
using Kavelo.Server.Operator;
using Kavelo.Server.Rooms;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Connections;

namespace Kavelo.Server;

/// <summary>Builds the Kavelo server; used by the standalone program and by the desktop program's embedded copy.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5757";

    /// <summary>The "service" of the health answer, by which the game tells its own server from another program on the port.</summary>
    public const string ServiceName = "kavelo";

    /// <summary>Builds the server over a database brought up to date, so that it can serve from its first request.</summary>
    /// <param name="configure">Last say over the services before the app is built (tests swap in their fakes here).</param>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);

        builder.AddServerSettings();
        builder.Services.AddSingleton<PublicAddress>();
        var urls = DevProviderGuard.ConfiguredUrls(builder.Configuration, DefaultUrl).ToList();
        var devProvider = DevProviderGuard.Decide(builder.Configuration.GetValue<bool?>($"{Hosting.ServerOptions.Section}:Identity:DevProvider"), urls);
        if ((devProvider.Refusal ?? ClusterGuard.Refusal(builder.Configuration, devProvider.On) ?? PublicAddress.Refusal(builder.Configuration, urls)) is { } refusal)
            throw new StartRefused(refusal);
        if (SandboxGuard.Refusal(builder.Configuration[$"{Hosting.ServerOptions.Section}:Gateway:Mode"], urls) is { } gatewayRefusal)
            throw new StartRefused(gatewayRefusal);
        builder.Services.PostConfigure<Hosting.ServerOptions>(o => o.Identity.DevProviderOn = devProvider.On);
        builder.AddStorage();
        builder.AddGameApi();
        builder.Services.AddDevIdentity();
        builder.Services.AddAdmin();
        builder.Services.AddAdNetwork();
        builder.Services.AddPaymentGateway();
        builder.AddRooms();
        builder.AddGameMetrics();
        builder.AddOperatorConsole();
        builder.Services.AddNodeHealth();
        configure?.Invoke(builder);

        var app = builder.Build();
        // The keys are read now, so that a key file that cannot be read stops the start rather than a first request.
        _ = app.Services.GetRequiredService<Auth.AccessTokens>();
        _ = app.Services.GetRequiredService<OperatorKey>();
        _ = app.Services.GetRequiredService<DevIdentityKeys>();
        await app.InitializeStorageAsync();
        app.UseTrustedProxies();
        await app.LoadRevokedTokensAsync();
        // A hub's WebSocket request lasts as long as its connection: the game API's middleware, which the hubs do
        // not use, would stay on every one of them all that time.
        app.UseWhen(context => !RoomsExtensions.IsHubPath(context.Request.Path), api => api.UseMiddleware<Refusals.GameErrors>());
        // Each endpoint names who may call it (a policy of its group, or AllowAnonymous); the rate limits then count the caller.
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseWhen(context => !RoomsExtensions.IsHubPath(context.Request.Path), api => api.UseGameRateLimits());
        app.MapHealth();
        app.MapGameApi();
        app.MapMedia();
        app.MapDevIdentity();
        app.MapPhoneVerification();
        app.MapPaymentGateway();
        app.MapAdmin();
        app.MapOperatorConsole();
        app.MapGameMetrics();
        app.MapAdNetwork();
        app.MapRooms();
        return app;
    }

    /// <summary>
    /// Builds and starts the server. A port picked free can be taken by another program before the server binds
    /// it, so a start that finds its address in use is tried again with fresh ports.
    /// </summary>
    public static async Task<WebApplication> StartAsync(string[] args, Action<WebApplicationBuilder>? configure = null, int attempts = 3)
    {
        for (var attempt = 1; ; attempt++)
        {
            var app = await BuildAsync(args, configure);
            try
            {
                await app.StartAsync();
                return app;
            }
            catch (Exception e) when (attempt < attempts && IsAddressInUse(e))
            {
                await app.DisposeAsync();
            }
        }
    }

    private static bool IsAddressInUse(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is AddressInUseException || e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }
}

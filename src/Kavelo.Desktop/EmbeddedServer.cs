using Kavelo.Server;
using Microsoft.AspNetCore.Builder;

namespace Kavelo.Desktop;

/// <summary>Starts the game server inside this process unless one already answers on the default address.</summary>
public static class EmbeddedServer
{
    public static readonly Uri Address = new(ServerApp.DefaultUrl);

    /// <summary>The started server, or null when another one is already running.</summary>
    public static async Task<WebApplication?> StartUnlessRunningAsync(string[] args, Action<string> log)
    {
        if (await AnswersAsync(new Uri(Address, "/health")))
        {
            log($"Using the server already running at {Address}");
            return null;
        }
        // The embedded copy logs warnings only, so the game's own log stays readable; the command line can override.
        var app = await ServerApp.StartAsync(["--Logging:LogLevel:Default=Warning", .. args]);
        log($"Started the embedded server at {Address}");
        return app;
    }

    private static async Task<bool> AnswersAsync(Uri health)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        try
        {
            using var response = await http.GetAsync(health);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}

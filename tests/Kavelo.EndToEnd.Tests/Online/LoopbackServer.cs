using System.Text.Json;
using Kavelo.Server;
using Kavelo.Server.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>
/// The real server on a loopback port with a temporary data folder. The room service's clock follows the players'
/// manual clock, so that the shared clock, the place holds and the event rate limit all run on the match's time.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _ownsFolder;
    private bool _stopped;

    private LoopbackServer(WebApplication app, string dataFolder)
    {
        _app = app;
        DataFolder = dataFolder;
        Address = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = Address };
    }

    public Uri Address { get; }
    public string DataFolder { get; }
    public HttpClient Http { get; }
    /// <summary>The room service's clock; it moves only when the test says so.</summary>
    public FakeTimeProvider RoomTime { get; private init; } = null!;

    public static readonly DateTimeOffset RoomTimeStart = new(2026, 3, 10, 6, 0, 0, TimeSpan.Zero);

    /// <summary>Keeps the room service's clock on the players' manual clock (seconds since it started).</summary>
    public void FollowClock(double seconds)
    {
        var at = RoomTimeStart + TimeSpan.FromSeconds(seconds);
        if (at > RoomTime.GetUtcNow()) RoomTime.SetUtcNow(at);
    }

    public static Task<LoopbackServer> StartAsync() =>
        StartAsync(Path.Combine(Path.GetTempPath(), "kavelo-e2e-" + Guid.NewGuid().ToString("N")), new FakeTimeProvider(RoomTimeStart), "e2e-" + Guid.NewGuid().ToString("N"), true);

    /// <summary>One node of a cluster: the nodes share the data folder (database and token key), the room clock and the cluster id.</summary>
    /// <param name="clusterSettings">How this node finds the others (its silo port, or the primary's).</param>
    public static async Task<LoopbackServer> StartAsync(string folder, FakeTimeProvider roomTime, string clusterId, bool ownsFolder, params string[] clusterSettings)
    {
        var app = ServerApp.Build(
        [
            "--urls", "http://127.0.0.1:0",
            $"--Kavelo:DataFolder={folder}",
            // Many players sign in from one address within a minute.
            "--Kavelo:RateLimits:SignInPerMinute=1000",
            "--Rooms:Cluster:ClusterId", clusterId,
            .. clusterSettings,
        ], b =>
        {
            b.Services.AddSingleton(new RoomClock(roomTime));
            b.Logging.SetMinimumLevel(LogLevel.Warning);
        });
        await app.StartAsync();
        return new LoopbackServer(app, folder) { RoomTime = roomTime, _ownsFolder = ownsFolder };
    }

    /// <summary>Signs a new player in through the development identity provider and the game login: the player id and access token.</summary>
    public async Task<(string PlayerId, string Token)> SignInAsync(string email, string name)
    {
        var identity = await PostAsync("/identity/dev/sign-in", ("email", email), ("name", name));
        var login = await PostAsync("/api/login", ("email", email), ("first_name", name), ("device_type", "desktop"),
            ("device_token", "e2e-device-" + name.ToLowerInvariant()), ("id_token", identity.GetProperty("id_token").GetString()!));
        return (login.GetProperty("player_id").GetString()!, login.GetProperty("token").GetString()!);
    }

    private async Task<JsonElement> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Http.PostAsync(path, content);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path} answered {(int)response.StatusCode}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Stops the node, as when its machine goes away; its clients lose their connections.</summary>
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (!_ownsFolder) return;
        DeleteFolder(DataFolder);
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temp folder is cleaned by the system.
        }
    }
}

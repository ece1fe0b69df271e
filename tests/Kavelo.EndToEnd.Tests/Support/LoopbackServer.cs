using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Kavelo.Server;
using Kavelo.Server.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Kavelo.EndToEnd.Tests.Support;

/// <summary>
/// The real game server on a loopback port with its own data folder, plus the operator's and a player's view of it
/// over HTTP. The room service's clock follows the players' manual clock, so that the shared clock, the place holds
/// and the event rate limit all run on the match's time.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RoomClock _roomClock;
    private readonly bool _ownsFolder;
    private bool _stopped;

    private LoopbackServer(WebApplication app, string dataFolder, FakeTimeProvider roomTime, RoomClock roomClock, bool ownsFolder, string operatorKey)
    {
        _app = app;
        _roomClock = roomClock;
        _ownsFolder = ownsFolder;
        DataFolder = dataFolder;
        RoomTime = roomTime;
        Address = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = Address };
        Admin = new HttpClient { BaseAddress = Address };
        Admin.DefaultRequestHeaders.Add("X-Operator-Key", operatorKey);
    }

    public Uri Address { get; }
    public IServiceProvider Services => _app.Services;
    public string DataFolder { get; }
    public HttpClient Http { get; }
    public HttpClient Admin { get; }
    /// <summary>The room service's clock; it moves only when the test says so.</summary>
    public FakeTimeProvider RoomTime { get; }

    public static readonly DateTimeOffset RoomTimeStart = new(2026, 3, 10, 6, 0, 0, TimeSpan.Zero);

    /// <summary>Keeps the room service's clock on the players' manual clock (seconds since it started).</summary>
    public void FollowClock(double seconds)
    {
        var at = RoomTimeStart + TimeSpan.FromSeconds(seconds);
        if (at > RoomTime.GetUtcNow()) RoomTime.SetUtcNow(at);
        // What the rooms do on their own at that moment (a bot's step, a silent player's) is done before time moves on.
        if (!_roomClock.WaitForAlarms(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("a room's alarm did not finish within 30 s");
    }

    /// <summary>The sequence number of the last notice the room sent by itself (its referee's alarm); 0 when none.</summary>
    public long LastServiceNotice(string room) => _roomClock.LastAlarmNotice(room);

    public static Task<LoopbackServer> StartAsync() =>
        StartAsync(Path.Combine(Path.GetTempPath(), "kavelo-e2e-" + Guid.NewGuid().ToString("N")), new FakeTimeProvider(RoomTimeStart), "e2e-" + Guid.NewGuid().ToString("N"), true);

    /// <summary>One node of a cluster: the nodes share the data folder (database and token key), the room clock and the cluster id.</summary>
    /// <param name="clusterSettings">How this node finds the others (its silo port, or the primary's).</param>
    public static async Task<LoopbackServer> StartAsync(string folder, FakeTimeProvider roomTime, string clusterId, bool ownsFolder, params string[] clusterSettings)
    {
        var roomClock = new RoomClock(roomTime);
        var app = await ServerApp.StartAsync(
        [
            "--urls", "http://127.0.0.1:0",
            $"--Kavelo:DataFolder={folder}",
            // Every test talks from 127.0.0.1, so the per-address limits are raised for the whole run.
            "--Kavelo:RateLimits:SignInPerMinute=1000", "--Kavelo:RateLimits:PhoneCodesPerMinute=1000",
            "--Kavelo:RateLimits:MoneyWritesPerMinute=1000", "--Kavelo:RateLimits:RewardsPerMinute=1000",
            // The server runs on the real clock here: rewarded videos of no length complete at once.
            "--Kavelo:Ads:RewardedSeconds=0",
            "--Rooms:Cluster:ClusterId", clusterId,
            // Every test's server shares this process's thread pool: a busy moment of the test run must not refuse rooms.
            "--Rooms:AdmissionLag", "0",
            .. clusterSettings,
        ], b =>
        {
            b.Services.AddSingleton(roomClock);
            b.Logging.SetMinimumLevel(LogLevel.Warning);
        });
        var operatorKey = (await File.ReadAllTextAsync(Path.Combine(folder, "operator.key"))).Trim();
        return new LoopbackServer(app, folder, roomTime, roomClock, ownsFolder, operatorKey);
    }

    /// <summary>A fresh e-mail address and a fresh ten-digit mobile number for one test's player.</summary>
    public string NewEmail() => $"p{Guid.NewGuid():N}"[..13] + "@example.in";

    public static string NewMobile() => "9" + Random.Shared.NextInt64(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture);

    /// <summary>The code of the last SMS sent to the number, read from the sandbox's outbox.</summary>
    public string LastCodeSentTo(string mobile)
    {
        var path = Path.Combine(DataFolder, "sms-outbox.jsonl");
        var line = File.ReadAllLines(path).Last(l => JsonDocument.Parse(l).RootElement.GetProperty("to").GetString() == "+91" + mobile);
        var text = JsonDocument.Parse(line).RootElement.GetProperty("text").GetString()!;
        return text[^6..];
    }

    public static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        var (status, body) = await SendAsync(http, path, fields);
        Assert.True((int)status is >= 200 and < 300, $"{path} answered {(int)status}: {body}");
        return body;
    }

    /// <summary>A form POST whose refusal is an answer like any other.</summary>
    public static async Task<(System.Net.HttpStatusCode Status, JsonElement Body)> SendAsync(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await http.PostAsync(path, content);
        return (response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    /// <summary>Signs a new player in over HTTP, as another device would: the development provider, then the game login. The player id and access token.</summary>
    public Task<(string PlayerId, string Token)> SignInAsync(string email, string name) => SignInAsync(Http, email, name);

    /// <summary>As <see cref="SignInAsync(string, string)"/>, on whichever server the client talks to.</summary>
    public static async Task<(string PlayerId, string Token)> SignInAsync(HttpClient http, string email, string name)
    {
        var idToken = (await PostAsync(http, "/identity/dev/sign-in", ("email", email), ("name", name))).GetProperty("id_token").GetString()!;
        var login = await PostAsync(http, "/api/login", ("email", email), ("first_name", name), ("device_type", "android"),
            ("device_token", "abcdefghijklmnopqrstuv"), ("id_token", idToken));
        return (login.GetProperty("player_id").GetString()!, login.GetProperty("token").GetString()!);
    }

    public HttpClient As(string token) => As(Address, token);

    /// <summary>The game API at the address as the player the token names.</summary>
    public static HttpClient As(Uri address, string token)
    {
        var client = new HttpClient { BaseAddress = address };
        client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    /// <summary>Gives a player a verified mobile number over HTTP.</summary>
    public async Task TakeMobileAsync(string playerId, string token, string mobile, string name)
    {
        var started = await PostAsync(Http, "/identity/phone/start", ("phone", "+91" + mobile));
        var verified = await PostAsync(Http, "/identity/phone/verify", ("verification_id", started.GetProperty("verification_id").GetString()!),
            ("code", LastCodeSentTo(mobile)));
        using var player = As(token);
        await PostAsync(player, "/api/players/update", ("player_id", playerId), ("first_name", name), ("mobile_no", mobile),
            ("phone_token", verified.GetProperty("phone_token").GetString()!));
    }

    /// <summary>An operator correction, the tests' way of putting money into a balance (its entry is a "corrections" one).</summary>
    public Task CreditAsync(string playerId, string walletType, decimal coins) => CreditAsync(Admin, playerId, walletType, coins);

    /// <summary>As <see cref="CreditAsync(string, string, decimal)"/>, through whichever operator client.</summary>
    public static async Task CreditAsync(HttpClient admin, string playerId, string walletType, decimal coins)
    {
        using var response = await admin.PostAsJsonAsync("/admin/corrections", new
        {
            player_id = playerId,
            wallet_type = walletType,
            amount = coins.ToString(CultureInfo.InvariantCulture),
            notes = "test money",
        });
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task AdminPostAsync(string path)
    {
        using var response = await Admin.PostAsync(path, null);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Stops the node, as when its machine goes away; its clients lose their connections.</summary>
    public Task StopAsync() => StopAsync(CancellationToken.None);

    /// <summary>Stops the node with no time for a goodbye: its grains are not told, as in a crash.</summary>
    public Task CrashAsync() => StopAsync(new CancellationToken(canceled: true));

    private async Task StopAsync(CancellationToken grace)
    {
        if (_stopped) return;
        _stopped = true;
        Http.Dispose();
        Admin.Dispose();
        await _app.StopAsync(grace);
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_ownsFolder)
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

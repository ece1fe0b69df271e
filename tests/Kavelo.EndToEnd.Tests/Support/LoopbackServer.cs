using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Kavelo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Kavelo.EndToEnd.Tests.Support;

/// <summary>The real game server on a loopback port with its own data folder, plus the operator's and a player's view of it over HTTP.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? _app;
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "kavelo-e2e-" + Guid.NewGuid().ToString("N"));
    public string Address { get; private set; } = "";
    public HttpClient Http { get; } = new();
    public HttpClient Admin { get; } = new();

    public async Task InitializeAsync()
    {
        // Every test talks from 127.0.0.1, so the per-address limits are raised for the whole run.
        _app = await ServerApp.StartAsync(["--urls", "http://127.0.0.1:0", $"--Kavelo:DataFolder={DataFolder}",
                "--Kavelo:RateLimits:SignInPerMinute=1000", "--Kavelo:RateLimits:PhoneCodesPerMinute=1000",
                "--Kavelo:RateLimits:MoneyWritesPerMinute=1000", "--Kavelo:RateLimits:RewardsPerMinute=1000"],
            b => b.Logging.SetMinimumLevel(LogLevel.Warning));
        Address = _app.Urls.First().TrimEnd('/');
        Http.BaseAddress = new Uri(Address);
        Admin.BaseAddress = new Uri(Address);
        Admin.DefaultRequestHeaders.Add("X-Operator-Key", (await File.ReadAllTextAsync(Path.Combine(DataFolder, "operator.key"))).Trim());
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        Admin.Dispose();
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temp folder is cleaned by the system.
        }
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
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await http.PostAsync(path, content);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(response.IsSuccessStatusCode, $"{path} answered {(int)response.StatusCode}: {body}");
        return body;
    }

    /// <summary>Signs a player in over HTTP, as another device would: the development provider, then the game login.</summary>
    public async Task<(string PlayerId, string Token)> RegisterAsync(string email, string name)
    {
        var idToken = (await PostAsync(Http, "/identity/dev/sign-in", ("email", email), ("name", name))).GetProperty("id_token").GetString()!;
        var login = await PostAsync(Http, "/api/login", ("email", email), ("first_name", name), ("device_type", "android"),
            ("device_token", "abcdefghijklmnopqrstuv"), ("id_token", idToken));
        return (login.GetProperty("player_id").GetString()!, login.GetProperty("token").GetString()!);
    }

    public HttpClient As(string token)
    {
        var client = new HttpClient { BaseAddress = new Uri(Address) };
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
    public async Task CreditAsync(string playerId, string walletType, decimal coins)
    {
        using var response = await Admin.PostAsJsonAsync("/admin/corrections", new
        {
            player_id = playerId, wallet_type = walletType, amount = coins.ToString(CultureInfo.InvariantCulture), notes = "test money",
        });
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task AdminPostAsync(string path)
    {
        using var response = await Admin.PostAsync(path, null);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }
}

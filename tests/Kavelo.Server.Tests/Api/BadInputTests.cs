/*
 * Sends requests that the API must turn down, because the body is malformed or because too many
 * came within a minute, and checks that the refusal is a proper answer. Malformed bodies go to the
 * shared server. The rate-limit tests start their own with very low limits, so that their counts
 * begin at zero and other tests are not held back.
 */
using System.Text;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Api;

public class BadInputTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    /// <summary>
    /// Each row holds a label for the failure message, a content type and a body. The multipart
    /// body never reaches its closing boundary, and the last row decodes to 1' OR 1=1.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "doubled field", "application/x-www-form-urlencoded", "player_id=1&player_id=2" },
        { "json body", "application/json", "{\"player_id\":1}" },
        { "broken multipart", "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"player_id\"\r\n\r\n1" },
        { "huge field", "application/x-www-form-urlencoded", "player_id=" + new string('9', 20000) },
        { "many fields", "application/x-www-form-urlencoded", string.Join("&", Enumerable.Range(0, 500).Select(i => $"f{i}=1")) },
        { "path metacharacters", "application/x-www-form-urlencoded", "player_id=../../etc/passwd" },
        { "sql metacharacters", "application/x-www-form-urlencoded", "player_id=1%27%20OR%201%3D1" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_requests_get_a_clear_refusal_never_a_500(string what, string contentType, string body)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        foreach (var path in new[] { "/api/players/details", "/api/withdraw/request", "/api/tournament/registration" })
        {
            using var content = new StringContent(body, Encoding.UTF8);
            // StringContent sets a text/plain type of its own, so it is replaced here to send the
            // row's type exactly; Parse also accepts the boundary parameter.
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
            using var response = await player.Http.PostAsync(path, content);
            var answer = await GameServer.ReadAsync(response);
            // Which check refuses first may differ by row and path, so three codes pass; a success
            // or a 500 does not.
            Assert.True((int)response.StatusCode is 400 or 403 or 413, $"{what} on {path}: {(int)response.StatusCode}");
            Assert.Equal("fail", answer.GetProperty("status").GetString());
            Assert.False(string.IsNullOrEmpty(answer.GetProperty("message").GetString()));
        }
    }

    [Fact]
    public async Task Sign_in_is_rate_limited_per_address_with_retry_after()
    {
        // Three sign-ins a minute are allowed. The fourth uses an email not seen before and is
        // refused all the same, so the count belongs to the address and not to the account.
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:SignInPerMinute=3", "--Kavelo:RateLimits:AddressFactor=1");
        for (var i = 0; i < 3; i++)
            await server.DevIdTokenAsync($"r{i}@example.in");
        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = "r9@example.in" });
        using var response = await server.Http.PostAsync("/identity/dev/sign-in", content);
        Assert.Equal(429, (int)response.StatusCode);
        // Delta is null when the header is missing, and comparing null gives false, so this
        // demands a wait longer than zero.
        Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    [Fact]
    public async Task Money_writes_are_rate_limited_per_player()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:RewardsPerMinute=2");
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        // Views for every claim, so that only the limit refuses.
        for (var i = 0; i < 3; i++)
            await player.WatchAsync();
        await other.WatchAsync();
        for (var i = 0; i < 2; i++)
            Assert.Equal(200, (await player.PostOwnAsync("/api/bonus/wallet/load/amount", ("loaded_amount", "10"), ("notes", "n"))).Status);
        // The third view is still unclaimed, so this refusal is the limit's 429 and not the 403
        // for a missing view.
        Assert.Equal(429, (await player.PostOwnAsync("/api/bonus/wallet/load/amount", ("loaded_amount", "10"), ("notes", "n"))).Status);
        // Comes from the same machine right after the refusal, so its success shows that players
        // are counted separately.
        Assert.Equal(200, (await other.PostOwnAsync("/api/bonus/wallet/load/amount", ("loaded_amount", "10"), ("notes", "n"))).Status);
        // Two grants of 1000 paise each; the refused third claim added nothing.
        Assert.Equal(20_00, (await server.WalletAsync(player.Id)).BonusPaise);
    }
}

/*
 * Starts a game server for each test and asks its /metrics path over plain HTTP, with no browser.
 * One test configures a metrics key, then expects 401 without a bearer and the Prometheus text
 * with it; the other configures no key and expects 404.
 */
using System.Net;
using System.Net.Http.Headers;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Operator.Tests;

public sealed class MetricsTests
{
    private const string Key = "a-scraper-key-of-some-length";

    [Fact]
    public async Task Metrics_answer_prometheus_text_to_the_key_only()
    {
        await using var server = await GameServer.StartAsync($"--Kavelo:MetricsKey={Key}");
        var player = await server.SignInAsync();
        // The credit puts a movement in the ledger; without it the corrections count matched at
        // the end could not start with 1 to 9.
        await server.CreditAsync(player.Id, "play_balance", 5);

        using (var anonymous = await server.Http.GetAsync("/metrics"))
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        using var answer = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.Contains("# TYPE kavelo_connections gauge", text, StringComparison.Ordinal);
        Assert.Contains("# TYPE kavelo_rooms gauge", text, StringComparison.Ordinal);
        Assert.Contains("kavelo_ledger_paise_total{", text, StringComparison.Ordinal);
        // The use label may stand anywhere among the labels, since other text is allowed on both
        // sides of it.
        Assert.Matches("kavelo_ledger_moves_total\\{[^}]*use=\"corrections\"[^}]*\\} [1-9]", text);
    }

    [Fact]
    public async Task Without_a_key_there_is_no_metrics_path()
    {
        await using var server = await GameServer.StartAsync();
        using var answer = await server.Http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}

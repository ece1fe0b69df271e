/*
 * Checks the health endpoints of a running server: the plain answer on loopback, and how readiness
 * and liveness part ways while the server shuts down. The second test asks for a stop and polls
 * through WaitForStatus until readiness fails, then checks liveness before the drain time is over.
 */
using System.Net;
using System.Net.Http.Json;
using Kavelo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Kavelo.Server.Tests;

public class HealthTests
{
    [Fact]
    public async Task Health_answers_ok_on_loopback()
    {
        await using var server = await GameServer.StartAsync();
        var answer = await server.Http.GetFromJsonAsync<Dictionary<string, string>>("/health");
        Assert.Equal("ok", answer!["status"]);
        Assert.Equal(ServerApp.ServiceName, answer["service"]);
        Assert.Equal("127.0.0.1", server.Address.Host);
    }

    [Fact]
    public async Task A_stopping_node_is_no_longer_ready_but_still_live_while_it_drains()
    {
        // The three-second drain keeps the server answering after the stop is requested, so the
        // requests below have to fit into that time.
        await using var server = await GameServer.StartAsync("--Kavelo:DrainTime=00:00:03");
        var ready = await server.Http.GetFromJsonAsync<Dictionary<string, string>>("/health/ready");
        Assert.Equal(("ready", "active"), (ready!["status"], ready["membership"]));

        // This requests the stop and does not wait for it to finish, so readiness is polled rather
        // than read once.
        server.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication();

        using var draining = await WaitForStatus(server.Http, "/health/ready", HttpStatusCode.ServiceUnavailable);
        Assert.Equal("draining", (await draining.Content.ReadFromJsonAsync<Dictionary<string, string>>())!["status"]);
        using var live = await server.Http.GetAsync("/health/live");
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
    }

    /// <summary>
    /// Returns the first response with the wanted status, which the caller must dispose; the others
    /// are disposed here. The time is checked after a request, so at least one is made, and a
    /// failed connection throws at once instead of being retried.
    /// </summary>
    private static async Task<HttpResponseMessage> WaitForStatus(HttpClient http, string path, HttpStatusCode status)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var response = await http.GetAsync(path);
            if (response.StatusCode == status)
                return response;
            response.Dispose();
            Assert.True(DateTime.UtcNow < deadline, $"{path} never answered {status}");
            await Task.Delay(20);
        }
    }
}

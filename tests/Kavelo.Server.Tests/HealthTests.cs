/*
 * Starts a server with default settings and checks that /health reports ok with the service's
 * name, and that the server's address is IPv4 loopback.
 */
using System.Net.Http.Json;
using Kavelo.Server.Tests.Support;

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
}

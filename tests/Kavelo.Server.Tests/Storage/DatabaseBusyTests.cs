using Kavelo.Protocol;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Storage;

public sealed class DatabaseBusyTests
{
    [Fact]
    public async Task A_burst_past_the_nodes_pool_is_answered_busy_with_the_refusal_shape_and_never_500()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:Database:MaxConnections=2", "--Kavelo:Database:Reserved=0", "--Kavelo:Database:WaitSeconds=1");
        // The node's pool is PostgreSQL's; SQLite has none to run out of.
        if (!server.OnPostgres)
            return;
        var player = await server.SignInAsync();

        // The game's pool (one connection of the two; the other is the details reads') taken, as a burst of slow requests would.
        var held = server.Services.CreateAsyncScope();
        await held.ServiceProvider.GetRequiredService<GameDb>().Database.OpenConnectionAsync();
        var burst = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => player.PostOwnAsync("/api/players/update", ("first_name", "Asha"))));
        await held.DisposeAsync();

        Assert.All(burst, answer =>
        {
            Assert.Equal(503, answer.Status);
            Assert.Equal(("fail", PlayerMessages.ServerBusy), (answer.Body.GetProperty("status").GetString(), answer.Body.GetProperty("message").GetString()));
        });
        Assert.Equal(200, (await player.PostOwnAsync("/api/players/details")).Status);
    }
}

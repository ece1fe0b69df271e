/*
 * Checks that the server's default TimeProvider is the test's manual clock while the cluster's
 * keyed ones are the system clock.
 */
using Kavelo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Rooms;

public class ClusterClockTests
{
    [Fact]
    public async Task The_cluster_keeps_real_time_while_the_games_code_reads_the_manual_clock()
    {
        await using var server = await GameServer.StartAsync();
        Assert.Same(server.Clock, server.Services.GetRequiredService<TimeProvider>());
        string[] areas =
        [
            TimeProviderNames.Grains, TimeProviderNames.Membership, TimeProviderNames.SystemTimers,
            TimeProviderNames.ActivationManagement, TimeProviderNames.Messaging, TimeProviderNames.GrainDirectory,
        ];
        // The lookup is by key, so an area without a registration throws here instead of falling
        // back to the manual clock.
        foreach (var area in areas)
            Assert.Same(TimeProvider.System, server.Services.GetRequiredKeyedService<TimeProvider>(area));
    }
}

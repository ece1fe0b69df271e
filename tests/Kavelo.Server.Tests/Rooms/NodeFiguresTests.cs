/*
 * Starts two Orleans silos inside the test process and checks how the room figures of each silo
 * reach one shared grain, key 0, and are summed from it. The tests change a silo's RoomCensus,
 * await that silo's NodeFiguresReporter, and only then read the grain through either silo.
 * ClusterFigures.Of joins the grain's answer with a list of active nodes chosen by the test, so
 * membership can be varied without stopping a silo.
 */
using System.Net;
using Kavelo.Server.Rooms;
using Kavelo.Server.Rooms.Cluster;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Orleans.TestingHost;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>Each node of a two-silo cluster in one process reports its own figures, and either node reads them all.</summary>
public sealed class NodeFiguresTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync first, so each test has
    /// its own cluster and an empty census.
    /// </summary>
    private InProcessTestCluster _cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(2);
        builder.ConfigureSilo((_, silo) => silo.Services.AddRoomGrainServices());
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    /// <summary>
    /// Resolves from the chosen silo's own container, which is why rooms opened on node 0 do not
    /// show in node 1's census.
    /// </summary>
    private T On<T>(int node) where T : notnull => _cluster.Silos[node].ServiceProvider.GetRequiredService<T>();

    private async Task<ClusterFigures> ReadAsync(int node, params SiloAddress[] active) =>
        ClusterFigures.Of(active, await On<IGrainFactory>(node).GetGrain<INodeFiguresGrain>(0).All());

    [Fact]
    public async Task Every_node_reads_each_nodes_own_rooms_and_the_total_and_only_active_nodes_count()
    {
        var silos = _cluster.Silos.Select(s => s.SiloAddress).ToArray();
        Assert.True(On<RoomCensus>(0).TryOpen(10) && On<RoomCensus>(0).TryOpen(10) && On<RoomCensus>(1).TryOpen(10));
        await On<NodeFiguresReporter>(0).ReportAsync();
        await On<NodeFiguresReporter>(1).ReportAsync();

        foreach (var reader in new[] { 0, 1 })
        {
            var cluster = await ReadAsync(reader, silos);
            Assert.Equal([(silos[0], 2, 0), (silos[1], 1, 0)], cluster.Nodes.Select(n => (n.Node, n.Figures!.Rooms, n.Figures.Online)));
            Assert.Equal((3, 0), (cluster.Rooms, cluster.Online));
        }

        // Only node 0 reports again: its count falls from 2 to 1 while node 1's earlier report of
        // 1 still stands, giving 2.
        On<RoomCensus>(0).Closed();
        await On<NodeFiguresReporter>(0).ReportAsync();
        var afterClose = await ReadAsync(1, silos);
        Assert.Equal((1, 1, 2), (afterClose.Nodes[0].Figures!.Rooms, afterClose.Nodes[1].Figures!.Rooms, afterClose.Rooms));

        // A node the membership no longer holds drops out of the figures, and one not yet reported counts nothing.
        var onlyFirst = await ReadAsync(1, silos[0]);
        Assert.Equal((1, 1), (onlyFirst.Nodes.Count, onlyFirst.Rooms));
        var newcomer = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 1), 7);
        // The nodes come back in the order of the active list, so the newcomer, given last, is at
        // index 2.
        var withNewcomer = await ReadAsync(0, [.. silos, newcomer]);
        Assert.Equal((null, 2), (withNewcomer.Nodes[2].Figures, withNewcomer.Rooms));
    }

    [Fact]
    public async Task The_board_forgets_a_node_silent_for_a_minute_when_the_others_report()
    {
        var board = On<IGrainFactory>(0).GetGrain<INodeFiguresGrain>(0);
        var silent = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 1), 7);
        var figures = On<NodeFiguresReporter>(1).Figures;
        // The report is dated one millisecond beyond the Forgotten span, counted back from node
        // 1's own time. Reading alone does not drop it, as the next line shows; the following
        // report from node 1 does.
        await board.Report(new NodeFigures(silent, 5, 5, figures.At - (long)NodeFiguresGrain.Forgotten.TotalMilliseconds - 1));
        Assert.Contains(await board.All(), f => f.Node == silent);

        await On<NodeFiguresReporter>(1).ReportAsync();
        Assert.DoesNotContain(await board.All(), f => f.Node == silent);
        Assert.Contains(await board.All(), f => f.Node.Equals(_cluster.Silos[1].SiloAddress));
    }
}

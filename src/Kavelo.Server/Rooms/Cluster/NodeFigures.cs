using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Rooms.Cluster;

/// <summary>One node's live figures as it last reported them; <see cref="At"/> in Unix milliseconds on the node's clock.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeFigures([property: Id(0)] SiloAddress Node, [property: Id(1)] int Online, [property: Id(2)] int Rooms, [property: Id(3)] long At);

/// <summary>The board every node writes its figures to, so any node's dashboard reads the whole cluster's.</summary>
public interface INodeFiguresGrain : IGrainWithIntegerKey
{
    Task Report(NodeFigures figures);

    Task<NodeFigures[]> All();
}

internal sealed class NodeFiguresGrain : Grain, INodeFiguresGrain
{
    /// <summary>A node silent this long before the latest report is gone (a new board also learns every node within one period).</summary>
    public static readonly TimeSpan Forgotten = TimeSpan.FromMinutes(1);

    private readonly Dictionary<SiloAddress, NodeFigures> _nodes = [];

    public Task Report(NodeFigures figures)
    {
        _nodes[figures.Node] = figures;
        foreach (var gone in _nodes.Values.Where(f => f.At < figures.At - (long)Forgotten.TotalMilliseconds).Select(f => f.Node).ToList())
            _nodes.Remove(gone);
        return Task.CompletedTask;
    }

    public Task<NodeFigures[]> All() => Task.FromResult(_nodes.Values.ToArray());
}

/// <summary>The cluster's figures for the dashboard: each active node's last report, and the totals.</summary>
public sealed record ClusterFigures(IReadOnlyList<(SiloAddress Node, NodeFigures? Figures)> Nodes)
{
    public int Online => Nodes.Sum(n => n.Figures?.Online ?? 0);
    public int Rooms => Nodes.Sum(n => n.Figures?.Rooms ?? 0);

    /// <summary>Only the nodes the membership holds active count: a node gone keeps its last report a while on the board.</summary>
    public static ClusterFigures Of(IEnumerable<SiloAddress> active, IEnumerable<NodeFigures> reported)
    {
        var byNode = reported.ToDictionary(f => f.Node);
        return new ClusterFigures(active.Select(node => (node, byNode.GetValueOrDefault(node))).ToList());
    }
}

/// <summary>Reports this node's connections and rooms to the board every few seconds.</summary>
public sealed class NodeFiguresReporter : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(5);
    private readonly IGrainFactory grains;
    private readonly ILocalSiloDetails silo;
    private readonly ConnectionRegistry connections;
    private readonly RoomCensus census;
    private readonly ILogger<NodeFiguresReporter> log;

    internal NodeFiguresReporter(IGrainFactory grains, ILocalSiloDetails silo, ConnectionRegistry connections, RoomCensus census, ILogger<NodeFiguresReporter> log) =>
        (this.grains, this.silo, this.connections, this.census, this.log) = (grains, silo, connections, census, log);

    public NodeFigures Figures => new(silo.SiloAddress, connections.Count, census.Rooms, TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds());

    public Task ReportAsync() => grains.GetGrain<INodeFiguresGrain>(0).Report(Figures);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Real time, whatever the game's clock: the board forgets by the nodes' own clocks.
        using var timer = new PeriodicTimer(Period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await ReportAsync().WaitAsync(Period, stoppingToken);
                }
                catch (Exception e) when (e is TimeoutException or OrleansException)
                {
                    log.LogDebug(e, "This node's figures did not reach the board; the next report will");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}

using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kavelo.EndToEnd.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>
/// The real server as several nodes of one Orleans cluster in this process, on loopback: the first is the primary of
/// localhost clustering, the others find it by its silo port. They share one data folder (one SQLite database and one
/// token key, so any node takes the tokens of any other) and one room clock.
/// </summary>
public sealed class LoopbackCluster : IAsyncDisposable
{
    private readonly string _folder;

    private LoopbackCluster(string folder, List<LoopbackServer> nodes)
    {
        _folder = folder;
        Nodes = nodes;
    }

    public IReadOnlyList<LoopbackServer> Nodes { get; }

    /// <param name="settings">Server settings given to every node.</param>
    public static async Task<LoopbackCluster> StartAsync(int count, params string[] settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kavelo-e2e-cluster-" + Guid.NewGuid().ToString("N"));
        var time = new FakeTimeProvider(LoopbackServer.RoomTimeStart);
        var clusterId = "e2e-" + Guid.NewGuid().ToString("N");
        var primaryPort = FreeLoopbackPort().ToString(CultureInfo.InvariantCulture);
        var nodes = new List<LoopbackServer>();
        var cluster = new LoopbackCluster(folder, nodes);
        try
        {
            // One after another: the first start creates the database and the keys the others then read.
            nodes.Add(await LoopbackServer.StartAsync(folder, time, clusterId, false, ["--Rooms:Cluster:SiloPort", primaryPort, .. settings]));
            for (var i = 1; i < count; i++)
                nodes.Add(await LoopbackServer.StartAsync(folder, time, clusterId, false, ["--Rooms:Cluster:PrimarySiloPort", primaryPort, .. settings]));
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
        return cluster;
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // The primary last: the others leave the membership it keeps.
        foreach (var node in Nodes.Reverse())
            await node.DisposeAsync();
        LoopbackServer.DeleteFolder(_folder);
    }
}

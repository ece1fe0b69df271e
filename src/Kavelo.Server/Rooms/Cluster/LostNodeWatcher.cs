using System.Collections.Concurrent;

namespace Kavelo.Server.Rooms.Cluster;

/// <summary>
/// Tells this node's rooms when another node is declared dead, so that the members whose connections it held
/// are held out of their rooms; and tells the rooms this node's players are in, so that a room kept in storage
/// that lived on the dead node is taken up at once on a live one, its turn clock running again. One watch of the
/// cluster's membership for the node, instead of a timer per room.
/// </summary>
internal sealed class LostNodeWatcher(IClusterMembershipService membership, IGrainFactory grains, IServiceProvider services, ILogger<LostNodeWatcher> log) : BackgroundService
{
    private readonly ConcurrentDictionary<string, byte> _rooms = new();

    /// <summary>A room on this node with members on other nodes.</summary>
    public void Watch(string room) => _rooms.TryAdd(room, 0);

    public void Forget(string room) => _rooms.TryRemove(room, out _);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var newlyDead = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).Select(m => m.SiloAddress).ToArray();
                if (newlyDead.Length == 0)
                    continue;
                var rooms = _rooms.Keys.Union(RoomsOfPlayersHere()).Union(await KeptShare(snapshot, stoppingToken)).ToList();
                log.LogInformation("Nodes {Nodes} are gone; telling {Rooms} rooms", string.Join(", ", newlyDead.Select(s => s.ToString())), rooms.Count);
                foreach (var room in rooms)
                    _ = Tell(room, newlyDead);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>This node's share of the rooms kept in storage, where there is storage: the live nodes in address order each take one.</summary>
    private async Task<IEnumerable<string>> KeptShare(ClusterMembershipSnapshot snapshot, CancellationToken cancellationToken)
    {
        if (services.GetService<KeptRooms>() is not { } kept)
            return [];
        var live = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.SiloAddress).Order().ToList();
        var index = live.IndexOf(services.GetRequiredService<ILocalSiloDetails>().SiloAddress);
        if (index < 0)
            return [];
        try
        {
            return await kept.ShareAsync(index, live.Count, cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Could not read the kept rooms to wake this node's share: {Error}", e.Message);
            return [];
        }
    }

    /// <summary>The rooms this node's hub connections are in (none where the node has no hub).</summary>
    private IEnumerable<string> RoomsOfPlayersHere() =>
        services.GetService<Delivery.HubConnectionStates<RoomConnectionState>>() is { } states
            ? states.All.Select(s => s.RoomName).OfType<string>().Distinct()
            : [];

    private async Task Tell(string room, SiloAddress[] nodes)
    {
        try
        {
            await grains.GetGrain<IRoomGrain>(room).NodesLost(nodes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("Could not tell room {Room} that nodes are gone: {Error}", room, e.Message);
        }
    }
}

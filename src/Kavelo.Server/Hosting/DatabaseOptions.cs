namespace Kavelo.Server.Hosting;

/// <summary>
/// The PostgreSQL connection budget shared by every node: each node takes an equal share of what the server allows, less
/// what is kept for the operator, so that nodes x pool never exceeds it. Bound from "Kavelo:Database".
/// </summary>
public sealed class DatabaseOptions
{
    /// <summary>Connections the PostgreSQL server allows (its max_connections, less its superuser_reserved_connections).</summary>
    public int MaxConnections { get; set; } = 97;

    /// <summary>Connections left for the operator's own tools (psql, backups, monitoring) and a node starting during an upgrade.</summary>
    public int Reserved { get; set; } = 12;

    /// <summary>Nodes that share the server, this one included.</summary>
    public int Nodes { get; set; } = 1;

    /// <summary>Of each node's share, the connections of its cluster membership (AdoNet clustering only).</summary>
    public int MembershipConnections { get; set; } = 3;

    /// <summary>How long a request waits for a free connection of the node's pool before it is answered "busy".</summary>
    public int WaitSeconds { get; set; } = 5;

    /// <summary>This node's share of the budget.</summary>
    public int NodeShare => Math.Max(0, MaxConnections - Reserved) / Math.Max(1, Nodes);

    /// <summary>The pool of the players' details reads (the game API's busiest read, on a pool of its own): a quarter of what the membership leaves, one at least.</summary>
    public int ReaderPool(bool clustered) => Math.Max(1, (NodeShare - (clustered ? MembershipConnections : 0)) / 4);

    /// <summary>The game database's pool of this node: its share, less the membership's (when the node is in a cluster) and the details reads'.</summary>
    public int GamePool(bool clustered) => NodeShare - (clustered ? MembershipConnections : 0) - ReaderPool(clustered);

    /// <summary>A one-line reason why the budget leaves a node too few connections, or null.</summary>
    public string? Refusal(bool clustered) => GamePool(clustered) >= 1
        ? null
        : $"The database budget leaves each node {GamePool(clustered)} connections for the game: raise Kavelo:Database:MaxConnections " +
            $"(now {MaxConnections}, with {Reserved} reserved, over {Nodes} nodes) or lower Kavelo:Database:Reserved.";
}

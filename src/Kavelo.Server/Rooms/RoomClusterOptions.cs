namespace Kavelo.Server.Rooms;

/// <summary>How the server's Orleans silo finds the others: "Localhost" (one node, the embedded default, or several on one machine) or "AdoNet" (a shared database, PostgreSQL by default).</summary>
public sealed class RoomClusterOptions
{
    public string Clustering { get; set; } = "Localhost";
    public string ClusterId { get; set; } = "kavelo";
    public string ServiceId { get; set; } = "kavelo-rooms";
    /// <summary>0 takes any free port, which only a lone node (Localhost clustering) can do.</summary>
    public int SiloPort { get; set; }
    /// <summary>Localhost clustering: the primary node's silo port on loopback, set on every other node; 0 on the primary or a lone node.</summary>
    public int PrimarySiloPort { get; set; }
    /// <summary>0 runs without a gateway for outside Orleans clients; the hubs live in the silo.</summary>
    public int GatewayPort { get; set; }
    /// <summary>ADO.NET clustering: the provider's invariant name, "Npgsql" for PostgreSQL.</summary>
    public string AdoNetInvariant { get; set; } = "Npgsql";
    public string? ConnectionString { get; set; }
    /// <summary>
    /// How long a node waits for another's answer to a probe before counting it missed, and how often it probes. Orleans
    /// stretches it on a node that finds itself slow, up to <see cref="MaxProbeTimeout"/>.
    /// </summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest a stretched probe timeout gets (Orleans' own would reach 20 s, and a hung node a minute's life).</summary>
    public TimeSpan MaxProbeTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Probes in a row a node may miss before a prober suspects it.</summary>
    public int MissedProbes { get; set; } = 3;

    /// <summary>Suspicions (of different nodes) that declare a node dead; with fewer live nodes, all of them.</summary>
    public int DeathVotes { get; set; } = 2;
    /// <summary>
    /// How long, from a crashed node's estimated failure, the grain directory waits before a grain of that node may be
    /// activated elsewhere: Orleans' guard against a node that is only hung still running it. A room's storage already
    /// refuses such a copy's writes (its version has moved on) and a hung node that wakes up ends itself, so by default
    /// a room lost with its node is taken up as soon as the node is declared dead.
    /// </summary>
    public TimeSpan DirectoryLease { get; set; } = TimeSpan.Zero;

    /// <summary>Address other nodes reach this one at; loopback by default.</summary>
    public string? AdvertisedAddress { get; set; }
}

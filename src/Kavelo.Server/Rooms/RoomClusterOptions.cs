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
    /// <summary>How long a node waits for another's answer to a probe before counting it missed; a node that misses three is declared dead. Orleans' own default when not set.</summary>
    public TimeSpan? ProbeTimeout { get; set; }
    /// <summary>Address other nodes reach this one at; loopback by default.</summary>
    public string? AdvertisedAddress { get; set; }
}

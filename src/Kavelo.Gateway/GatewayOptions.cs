namespace Kavelo.Gateway;

/// <summary>Settings of the gateway, bound from the "Gateway" section.</summary>
public sealed class GatewayOptions
{
    public const string Section = "Gateway";

    /// <summary>Base addresses of the server nodes, such as http://10.0.0.11:5757.</summary>
    public List<string> Nodes { get; set; } = [];

    /// <summary>How often each node's readiness (/health/ready) is asked.</summary>
    public TimeSpan ProbeInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A readiness answer slower than this counts as a failure.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Failed readiness answers in a row after which a node is given no new requests; it is taken back at its first good answer.</summary>
    public int FailuresToDrop { get; set; } = 1;
}

namespace Kavelo.Server.Hosting;

/// <summary>The payment gateway behind the game's gateway paths: the sandbox by default, or a real gateway the server calls with its own credentials.</summary>
public sealed class GatewayOptions
{
    public const string Sandbox = "sandbox", Proxy = "proxy";

    /// <summary>"sandbox" (an order book and checkout page in this server) or "proxy" (the real gateway at ApiAddress).</summary>
    public string Mode { get; set; } = Sandbox;

    /// <summary>The real gateway's API base address, for "proxy".</summary>
    public string ApiAddress { get; set; } = "";

    /// <summary>The real gateway's checkout address, which receives UPI submissions, for "proxy".</summary>
    public string CheckoutAddress { get; set; } = "";

    /// <summary>The merchant's client id; held only here.</summary>
    public string ClientId { get; set; } = "";

    /// <summary>The merchant's client secret; held only here, never logged nor answered.</summary>
    public string ClientSecret { get; set; } = "";

    /// <summary>
    /// Key of the sandbox's signed order notifications; empty means one drawn at each start (several nodes must share one,
    /// or a notification reaching another node is refused and the sweep credits the order instead).
    /// </summary>
    public string NotifySecret { get; set; } = "";

    /// <summary>Whether the sandbox notifies the server when its page decides an order (the sweep credits the order otherwise).</summary>
    public bool SandboxNotifies { get; set; } = true;

    /// <summary>How often, in seconds, the server asks the gateway about orders left undecided or paid but not credited; 0 turns the sweep off.</summary>
    public int SweepEvery { get; set; } = 30;

    /// <summary>An undecided order is asked about for this many hours after it was made.</summary>
    public int SweepPendingHours { get; set; } = 48;

    /// <summary>A signed notification older than this many seconds is refused (a replayed one only leads to a status check anyway).</summary>
    public int NotifyMaxAgeSeconds { get; set; } = 600;

    public bool IsProxy => string.Equals(Mode, Proxy, StringComparison.OrdinalIgnoreCase);
}

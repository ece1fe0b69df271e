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

    public bool IsProxy => string.Equals(Mode, Proxy, StringComparison.OrdinalIgnoreCase);
}

using Kavelo.Server.Hosting;
using Kavelo.Server.Identity;

namespace Kavelo.Server.Gateway;

/// <summary>
/// The sandbox gateway lets anyone mark an order paid, so it is the default only while the server listens on loopback
/// alone; beyond this computer the operator must choose the gateway's mode.
/// </summary>
public static class SandboxGuard
{
    /// <summary>A one-line reason why the server must not start, or null.</summary>
    public static string? Refusal(string? configuredMode, IEnumerable<string> urls)
    {
        if (!string.IsNullOrWhiteSpace(configuredMode))
            return null;
        return DevProviderGuard.FirstOutside(urls) is { } outside
            ? $"The sandbox payment gateway lets anyone mark an order paid, and this server listens on {outside}, beyond this computer: " +
              $"set {ServerOptions.Section}:Gateway:Mode to {GatewayOptions.Proxy} (with the real gateway's address and credentials), or to {GatewayOptions.Sandbox} to keep the sandbox."
            : null;
    }
}

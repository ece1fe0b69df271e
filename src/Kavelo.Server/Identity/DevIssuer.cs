using Kavelo.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Identity;

/// <summary>The development provider's issuer: configured, or the server's public address followed by /identity/dev (one for every node of a cluster).</summary>
public sealed class DevIssuer(IOptions<ServerOptions> options, PublicAddress address)
{
    private string? _resolved;

    public string Value => _resolved ??= Resolve();

    private string Resolve()
    {
        var configured = options.Value.Identity.DevIssuer;
        return !string.IsNullOrWhiteSpace(configured) ? configured.TrimEnd('/') : address.Base + "/identity/dev";
    }
}

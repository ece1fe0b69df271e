/*
 * Settles the issuer on first use and keeps it, so that discovery, issued tokens and verification
 * work with the same string.
 */
using Kavelo.Server.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Identity;

/// <summary>The development provider's issuer: configured, or this server's first listening address followed by /identity/dev.</summary>
public sealed class DevIssuer(IOptions<ServerOptions> options, IServer server)
{
    private string? _resolved;

    /// <summary>
    /// With no configured issuer, the first read has to wait until the server has a listening
    /// address. A read before that throws and stores nothing, so a later one can succeed.
    /// </summary>
    public string Value => _resolved ??= Resolve();

    private string Resolve()
    {
        var configured = options.Value.Identity.DevIssuer;
        if (!string.IsNullOrWhiteSpace(configured))
            return configured.TrimEnd('/');
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server has no listening address yet.");
        return address.TrimEnd('/') + "/identity/dev";
    }
}

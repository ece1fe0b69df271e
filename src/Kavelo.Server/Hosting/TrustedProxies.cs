using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Hosting;

/// <summary>
/// Behind the gateway every request comes from the gateway's address: the per-address limits must count the caller the
/// gateway names instead, and only a gateway the settings name may name one.
/// </summary>
public static class TrustedProxies
{
    public static WebApplication UseTrustedProxies(this WebApplication app)
    {
        var proxies = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.TrustedProxies;
        if (proxies.Count == 0)
            return app;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
        // The framework trusts loopback by default; here only whom the settings name.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
            options.KnownProxies.Add(IPAddress.TryParse(proxy, out var ip) ? ip : throw new StartRefused($"Kavelo:TrustedProxies names {proxy}, which is not an IP address."));
        app.UseForwardedHeaders(options);
        return app;
    }
}

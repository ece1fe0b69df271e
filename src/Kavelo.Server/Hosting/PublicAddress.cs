using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Hosting;

/// <summary>
/// The server's public base address, for the absolute addresses it hands out (pictures, checkout pages):
/// Kavelo:PublicBaseUrl, or for a lone node the first address it listens on. Never the request's Host header, which
/// the caller writes.
/// </summary>
public sealed class PublicAddress(IOptions<ServerOptions> options, IServer server)
{
    private string? _listening;

    /// <summary>The address without a trailing "/".</summary>
    public string Base
    {
        get
        {
            var configured = options.Value.PublicBaseUrl;
            if (!string.IsNullOrWhiteSpace(configured))
                return configured.TrimEnd('/');
            return _listening ??= Listening();
        }
    }

    private string Listening()
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var first = addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server listens on no address yet.");
        return first.TrimEnd('/');
    }

    /// <summary>Listening on every address says nothing of where players reach the server; the setting must.</summary>
    public static string? Refusal(IConfiguration configuration, IEnumerable<string> urls)
    {
        if (!string.IsNullOrWhiteSpace(configuration[$"{ServerOptions.Section}:{nameof(ServerOptions.PublicBaseUrl)}"]))
            return null;
        var wildcard = urls.FirstOrDefault(IsWildcard);
        return wildcard is null
            ? null
            : $"This server listens on {wildcard}, every address: set Kavelo:PublicBaseUrl to the address players reach it at, for the addresses it hands out.";
    }

    private static bool IsWildcard(string url)
    {
        var host = url.Split("://", 2) is [_, var rest] ? rest.Split('/')[0] : url;
        host = host.StartsWith('[') ? host[..(host.IndexOf(']') + 1)] : host.Split(':')[0];
        return host is "*" or "+" or "0.0.0.0" or "[::]";
    }
}

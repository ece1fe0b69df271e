using System.Net;

namespace Kavelo.Server.Identity;

/// <summary>
/// The development provider signs anyone in as any address, so it is on by default only while every listening
/// address is a loopback one; elsewhere the operator must say whether it is wanted.
/// </summary>
public static class DevProviderGuard
{
    /// <summary>Whether the provider is on, or a one-line reason why the server must not start.</summary>
    public static (bool On, string? Refusal) Decide(bool? configured, IEnumerable<string> urls)
    {
        if (configured is { } explicitly)
            return (explicitly, null);
        var outside = FirstOutside(urls);
        return outside is null
            ? (true, null)
            : (false, $"The development identity provider signs anyone in, and this server listens on {outside}, beyond this computer: " +
                "set Kavelo:Identity:DevProvider to false (and Kavelo:Identity:Issuer to a real provider), or to true to keep it on.");
    }

    /// <summary>The addresses the server is configured to listen on: "urls" and Kestrel's endpoints.</summary>
    public static IEnumerable<string> ConfiguredUrls(IConfiguration configuration, string fallback)
    {
        var urls = (configuration["urls"] is { Length: > 0 } u ? u : configuration["ASPNETCORE_URLS"] is { Length: > 0 } e ? e : "")
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        urls.AddRange(configuration.GetSection("Kestrel:Endpoints").GetChildren().Select(c => c["Url"]).OfType<string>());
        return urls.Count == 0 ? [fallback] : urls;
    }

    /// <summary>The first listening address beyond this computer, or null when all are loopback ones.</summary>
    public static string? FirstOutside(IEnumerable<string> urls) => urls.FirstOrDefault(url => !IsLoopback(url));

    private static bool IsLoopback(string url)
    {
        // Kestrel's wildcards (http://*:80, http://+:80) are not valid URIs; they listen everywhere.
        if (!Uri.TryCreate(url.Replace("://*", "://any-host", StringComparison.Ordinal).Replace("://+", "://any-host", StringComparison.Ordinal), UriKind.Absolute, out var uri))
            return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}

/*
 * Turns the command line and the environment into one validated settings record. Loading takes two
 * passes: the overrides alone are built first to locate the data folder, then the file and the
 * same overrides are layered and bound to the record. The result goes through Check, which also
 * normalises the addresses, so callers of Load get either usable settings or an exception. No
 * state is kept between calls.
 */
using System.Collections;
using Microsoft.Extensions.Configuration;

namespace Kavelo.Client.Account;

/// <summary>
/// Builds <see cref="ClientSettings"/> from, in rising precedence: the defaults in code, "settings.json" in the data
/// folder, KAVELO_-prefixed environment variables (KAVELO_ServerAddress) and "--Key=value" arguments. The data
/// folder itself comes from the environment or the command line only, since the file lives in it.
/// </summary>
public static class ClientSettingsLoader
{
    public const string EnvironmentPrefix = "KAVELO_";

    public static ClientSettings Load(string[] args) => Load(args, ProcessEnvironment());

    public static ClientSettings Load(string[] args, IReadOnlyDictionary<string, string> environment)
    {
        // Later sources win, so an argument beats an environment variable of the same key.
        var overrides = new ConfigurationBuilder()
            .AddInMemoryCollection(FromEnvironment(environment))
            .AddCommandLine(args)
            .Build();
        // An empty value counts as unset; a relative folder is resolved against the current
        // directory.
        var dataFolder = overrides[nameof(ClientSettings.DataFolder)] is { Length: > 0 } folder
            ? Path.GetFullPath(folder)
            : ClientSettings.DefaultDataFolder;
        var file = Path.Combine(dataFolder, ClientSettings.FileName);

        var builder = new ConfigurationBuilder();
        if (File.Exists(file)) builder.AddJsonFile(file, optional: false, reloadOnChange: false);
        // Added after the file so that the overrides win over it.
        builder.AddConfiguration(overrides);
        IConfiguration all;
        try
        {
            // The file is read and parsed here, not when it is added, so malformed JSON surfaces
            // at this call.
            all = builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new InvalidOperationException($"settings file '{file}' is not valid JSON: {e.Message}", e);
        }

        ClientSettings settings;
        try
        {
            // Get returns null when there is nothing to bind, which leaves the defaults.
            settings = all.Get<ClientSettings>(o => o.ErrorOnUnknownConfiguration = false) ?? new ClientSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"a setting has a value of the wrong kind: {e.Message}", e);
        }
        // Replaces a DataFolder bound from the file with the folder the file was looked for in.
        return Check(settings with { DataFolder = dataFolder });
    }

    /// <summary>Rejects values the game cannot work with, naming the setting.</summary>
    public static ClientSettings Check(ClientSettings s)
    {
        var server = Address(nameof(s.ServerAddress), s.ServerAddress).TrimEnd('/');
        // The negated comparison also rejects NaN, which "<= 0" would let through.
        if (!(s.RequestTimeoutSeconds > 0) || double.IsInfinity(s.RequestTimeoutSeconds))
            throw new InvalidOperationException($"RequestTimeoutSeconds must be a positive number of seconds, not {s.RequestTimeoutSeconds}");
        if (s.InterstitialInterval < 0)
            throw new InvalidOperationException($"InterstitialInterval cannot be negative ({s.InterstitialInterval})");
        var download = Address(nameof(s.DownloadPage), s.DownloadPage);
        // An unset gateway address reads as ServerAddress and is stored here as an explicit value,
        // so a later change of server must go through WithServerAt to carry it along.
        return s with
        {
            ServerAddress = server,
            DownloadPage = download.EndsWith('/') ? download : download + "/",
            WebSite = Address(nameof(s.WebSite), s.WebSite),
            GatewayApiAddress = Address(nameof(s.GatewayApiAddress), s.GatewayApiAddress).TrimEnd('/'),
            GatewayCheckoutAddress = Address(nameof(s.GatewayCheckoutAddress), s.GatewayCheckoutAddress).TrimEnd('/'),
        };
    }

    private static string Address(string name, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException($"{name} must be an absolute http or https address, not '{value}'");
        return value;
    }

    /// <summary>
    /// Strips the prefix in any letter case and turns "__" into the section separator: KAVELO_A__B
    /// becomes A:B. A bare prefix is skipped, as it leaves no key.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(IReadOnlyDictionary<string, string> environment)
        => environment
            .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && e.Key.Length > EnvironmentPrefix.Length)
            .Select(e => new KeyValuePair<string, string?>(e.Key[EnvironmentPrefix.Length..].Replace("__", ":"), e.Value));

    private static Dictionary<string, string> ProcessEnvironment()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && e.Value is string v) result[k] = v;
        return result;
    }
}

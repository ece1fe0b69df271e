using System.Globalization;
using Kavelo.Server.Hosting;
using Kavelo.Server.Storage;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Ads;

/// <summary>
/// The ad network's timings, in seconds: operator settings in the database, the configured Kavelo:Ads values until
/// an operator sets them, so a deployment's settings stay the starting point.
/// </summary>
public sealed record AdTimings(int RewardedSeconds, int InterstitialCloseAfterSeconds)
{
    public const int MaxRewardedSeconds = 300, MaxCloseAfterSeconds = 60;

    public static AdTimings From(IReadOnlyDictionary<string, string> settings, AdOptions configured) => new(
        Read(settings, GameSettings.AdRewardedSeconds) ?? configured.RewardedSeconds,
        Read(settings, GameSettings.AdInterstitialCloseAfterSeconds) ?? configured.InterstitialCloseAfterSeconds);

    public static async Task<AdTimings> ReadAsync(SettingsCache cache, GameDb db, IOptions<ServerOptions> options) =>
        From(await cache.GetAsync(db), options.Value.Ads);

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{GameSettings.AdInterstitialCloseAfterSeconds}={InterstitialCloseAfterSeconds}, {GameSettings.AdRewardedSeconds}={RewardedSeconds}");

    private static int? Read(IReadOnlyDictionary<string, string> settings, string key) =>
        settings.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
}

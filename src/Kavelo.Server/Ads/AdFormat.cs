namespace Kavelo.Server.Ads;

/// <summary>The three ad formats of the sandbox and the network's published test units, which always answer.</summary>
public static class AdFormat
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    public const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    public static bool IsKnown(string? format) => format is Banner or Interstitial or Rewarded;

    /// <summary>The format a test unit serves, or null for any other unit.</summary>
    public static string? OfTestUnit(string unitId) => unitId switch
    {
        TestBannerUnit => Banner,
        TestInterstitialUnit => Interstitial,
        TestRewardedUnit => Rewarded,
        _ => null,
    };

    /// <summary>Creative ids: "test-&lt;format&gt;" for the generated ones, "c&lt;id&gt;" for the operator's.</summary>
    public static string TestCreativeId(string format) => "test-" + format;

    public static string StoredCreativeId(long id) => "c" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static long? StoredId(string creativeId) =>
        creativeId.Length > 1 && creativeId[0] == 'c' && long.TryParse(creativeId.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;

    /// <summary>Unit ids as the network writes them: letters, digits and "-_/.~", at most 100 characters.</summary>
    public static bool LooksLikeUnit(string unitId) =>
        unitId.Length is > 0 and <= 100 && unitId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/' or '.' or '~');
}

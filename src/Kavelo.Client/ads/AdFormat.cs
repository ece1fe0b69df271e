namespace Kavelo.Client.Ads;

/// <summary>The three ad kinds as the ad network names them.</summary>
public static class AdFormat
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
}

namespace Kavelo.Client.Ads;

/// <summary>The process-wide count of interstitial opportunities since the last interstitial.</summary>
public sealed class AdCounter
{
    public int countAds;
}

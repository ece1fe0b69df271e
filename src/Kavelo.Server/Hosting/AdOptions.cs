namespace Kavelo.Server.Hosting;

/// <summary>Timing of the ad-network sandbox, in seconds.</summary>
public sealed class AdOptions
{
    /// <summary>Length of a rewarded video; a view completes only once this much has passed on the server's clock.</summary>
    public int RewardedSeconds { get; set; } = 15;

    /// <summary>An interstitial offers its close control after this long.</summary>
    public int InterstitialCloseAfterSeconds { get; set; } = 5;
}

namespace Kavelo.Server.Storage;

/// <summary>Keys and defaults of the operator settings kept in the database.</summary>
public static class GameSettings
{
    public const string BotStatus = "boat_status";
    public const string BotComplexity = "boat_complexity";

    // No stored default: until an operator sets them, the configured Kavelo:Ads values apply.
    public const string AdRewardedSeconds = "ad_rewarded_seconds";
    public const string AdInterstitialCloseAfterSeconds = "ad_interstitial_close_after_seconds";

    public static readonly IReadOnlyList<(string Key, string Value)> Defaults = [(BotStatus, "1"), (BotComplexity, "4")];
}

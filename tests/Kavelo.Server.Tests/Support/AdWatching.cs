using System.Text.Json;

namespace Kavelo.Server.Tests.Support;

/// <summary>A player's side of the ad-network sandbox: load the test rewarded unit, start a view, complete it.</summary>
public static class AdWatching
{
    public const string RewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    public static async Task<string> StartViewAsync(this PlayerClient player)
    {
        var (status, ad) = await player.PostAsync("/adnet/v1/ads/load", ("unit_id", RewardedUnit), ("format", "rewarded"));
        Assert.Equal(200, status);
        var (started, view) = await player.PostAsync("/adnet/v1/rewarded/start", ("unit_id", RewardedUnit), ("creative_id", Text(ad, "creative_id")));
        Assert.Equal(200, started);
        return Text(view, "view_id");
    }

    public static Task<(int Status, JsonElement Body)> CompleteAsync(this PlayerClient player, string view) =>
        player.PostAsync("/adnet/v1/rewarded/complete", ("view_id", view));

    /// <summary>Starts a view, lets its full length pass on the server's clock and completes it.</summary>
    public static async Task<string> WatchAsync(this PlayerClient player)
    {
        var view = await player.StartViewAsync();
        player.Server.Clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(200, (await player.CompleteAsync(view)).Status);
        return view;
    }

    public static Task<(int Status, JsonElement Body)> ClaimAdBonusAsync(this PlayerClient player) =>
        player.PostOwnAsync("/api/bonus/wallet/load/amount", ("loaded_amount", "10"), ("notes", "Watched Ads Coins"));

    private static string Text(JsonElement body, string key) => body.GetProperty("data").GetProperty(key).GetString()!;
}

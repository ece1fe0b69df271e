using Kavelo.Client.Platform;

namespace Kavelo.Client.Ads;

/// <summary>The menu's use of the ads: the banner shows while the menu is open and a rewarded video is kept ready.</summary>
public sealed class MenuAdverts : Component
{
    protected override void Start()
    {
        if (AdController.instance is not { } ads) return;
        ads.LoadBanner();
        ads.LoadRewardedVideo();
    }

    protected override void OnDestroy()
    {
        if (Node.Device?.Get<AdController>() is { } ads) ads.DestroyBannerAds();
    }
}

using Kavelo.Client.Platform;

namespace Kavelo.Client.Ads;

/// <summary>The menu's use of the ads: the banner shows while the menu is open and a rewarded video is kept ready.</summary>
public sealed class MenuAdverts : Component
{
    // Kept from the start: when the menu closes, its tree has already left the device.
    private AdController? _ads;

    protected override void Start()
    {
        if (AdController.instance is not { } ads) return;
        _ads = ads;
        ads.LoadBanner();
        ads.LoadRewardedVideo();
    }

    protected override void OnDestroy()
    {
        if (_ads is { IsDestroyed: false } ads) ads.DestroyBannerAds();
    }
}

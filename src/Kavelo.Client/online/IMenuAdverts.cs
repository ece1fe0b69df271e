namespace Kavelo.Client.Online;

/// <summary>The advertising the menu's match buttons show; put on the device by the advertising controller.</summary>
public interface IMenuAdverts
{
    void ShowInterstitial();
    void ShowRewardedVideo();
}

/*
 * Hooks the Button of its own node when it awakes, so that a click opens a mailto address through
 * the device's features; a device without them ignores the click.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Settings;

/// <summary>The support button: opens the mail composer for the support address.</summary>
public sealed class emailus : Component
{
    protected override void Awake() => Node.GetComponent<Button>()?.OnClick.AddListener(openmail);

    public void openmail()
    {
        var address = Device.Get<ClientSettings>()?.SupportEmail ?? new ClientSettings().SupportEmail;
        Device.Get<IDeviceFeatures>()?.OpenUrl("mailto:" + address);
    }
}

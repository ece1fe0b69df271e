/*
 * Gives match tests a device whose network can be switched off and whose vibrations are counted;
 * the other calls do nothing.
 */
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Match;

internal sealed class FakeDeviceFeatures : IDeviceFeatures
{
    public bool IsNetworkReachable { get; set; } = true;
    public int Vibrations;

    public void Vibrate() => Vibrations++;
    public void OpenUrl(string url, Action<string>? cannotOpen = null) { }
    public void Share(string text) { }
    public void KeepDisplayAwake(bool awake) { }
}

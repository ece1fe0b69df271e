using Kavelo.Client.Platform;

namespace Kavelo.EndToEnd.Tests.Wallet;

/// <summary>Stands in for the system browser: remembers the pages the game opened.</summary>
internal sealed class PaymentBrowser : IDeviceFeatures
{
    public List<string> Opened { get; } = [];
    public void Vibrate() { }
    public void OpenUrl(string url, Action<string>? cannotOpen = null) => Opened.Add(url);
    public void Share(string text) { }
    public bool IsNetworkReachable => true;
    public void KeepDisplayAwake(bool awake) { }
}

namespace Kavelo.Client.Platform;

/// <summary>What the game asks of the machine it runs on beyond drawing and input.</summary>
public interface IDeviceFeatures
{
    /// <summary>Draws attention (the desktop flashes its window when it is not focused).</summary>
    void Vibrate();

    /// <summary>Opens a web address or a mailto: address in the system's handler.</summary>
    void OpenUrl(string url);

    /// <summary>Offers text to other programs; the desktop copies it to the clipboard and says so.</summary>
    void Share(string text);

    bool IsNetworkReachable { get; }

    /// <summary>Keeps the display awake while the game runs.</summary>
    void KeepDisplayAwake(bool awake);
}

namespace Kavelo.Client.Platform;

/// <summary>What the game asks of the machine it runs on beyond drawing and input.</summary>
public interface IDeviceFeatures
{
    /// <summary>Draws attention (the desktop flashes its window when it is not focused).</summary>
    void Vibrate();

    /// <summary>
    /// Opens a web address or a mailto: address in the system's handler. When the machine has none that takes it,
    /// <paramref name="cannotOpen"/> (if given) hears why, possibly later and from another thread.
    /// </summary>
    void OpenUrl(string url, Action<string>? cannotOpen = null);

    /// <summary>Offers text to other programs; the desktop copies it to the clipboard and says so.</summary>
    void Share(string text);

    bool IsNetworkReachable { get; }

    /// <summary>Keeps the display awake while the game runs.</summary>
    void KeepDisplayAwake(bool awake);
}

/// <summary>Takes a photo with the default camera and saves it as a JPEG file.</summary>
public interface ICamera
{
    bool IsBusy { get; }

    /// <summary>Calls back on the main loop with the saved file's path, or null when the player cancelled.</summary>
    void TakePicture(int maxSide, Action<string?> done);
}

/// <summary>The system's dialog for choosing one file to open.</summary>
public interface IFilePicker
{
    /// <summary>
    /// Opens the dialog with <paramref name="title"/>, offering files whose extensions are in
    /// <paramref name="extensions"/> (without dots) under <paramref name="filterName"/>. Calls back on the main loop
    /// with the chosen path or null when the dialog was closed without a choice, or with SDL's reason on
    /// <paramref name="unavailable"/> when no dialog could open.
    /// </summary>
    void Open(string title, string filterName, IReadOnlyList<string> extensions, Action<string?> chosen, Action<string> unavailable);
}

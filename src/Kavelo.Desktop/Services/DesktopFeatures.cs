using System.Net.NetworkInformation;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Sdl;
using Kavelo.Desktop.Window;
using SDL;

namespace Kavelo.Desktop.Services;

/// <summary>
/// Device features on the desktop: vibration flashes the window, links open in the system's handler,
/// sharing copies to the clipboard, the display is kept awake while asked. <c>notify</c> may be called from any thread.
/// </summary>
public sealed class DesktopFeatures(DesktopWindow window, IClipboard clipboard, Uri serverAddress, Action<string> log, Action<string> notify) : IDeviceFeatures
{
    public const string CopiedNotice = "Copied to the clipboard · क्लिपबोर्ड पर कॉपी किया गया";
    public const string NoOpenerNotice = "No program on this computer opens this link · इस कंप्यूटर पर यह लिंक खोलने वाला कोई प्रोग्राम नहीं है";

    public void Vibrate() => Try("flash the window", window.Flash);

    public void OpenUrl(string url, Action<string>? cannotOpen = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log($"Not opening '{url}': only web and mail addresses are opened");
            cannotOpen?.Invoke("only web and mail addresses are opened");
            return;
        }
        void Failed(string why)
        {
            log($"Could not open {uri}: {why}");
            // A caller that says nothing itself leaves the player a notice, so the button is not silent.
            if (cannotOpen != null) cannotOpen(why);
            else notify(NoOpenerNotice);
        }
        // SDL starts xdg-open as a grandchild and reports success whatever becomes of it.
        if (OperatingSystem.IsLinux())
        {
            _ = Opener.Open(uri.AbsoluteUri, Failed);
            return;
        }
        try
        {
            SdlCheck.Ok(SDL3.SDL_OpenURL(uri.AbsoluteUri));
        }
        catch (SdlException e)
        {
            Failed(e.Message);
        }
    }

    public LinkOpener Opener { get; init; } = new();

    public void Share(string text) => Try("copy the shared text", () =>
    {
        clipboard.SetText(text);
        notify(CopiedNotice);
    });

    /// <summary>A server on this machine needs no network; otherwise some interface must be up.</summary>
    public bool IsNetworkReachable => serverAddress.IsLoopback || NetworkInterface.GetIsNetworkAvailable();

    public void KeepDisplayAwake(bool awake) => Try("change the display sleep", () =>
        SdlCheck.Ok(awake ? SDL3.SDL_DisableScreenSaver() : SDL3.SDL_EnableScreenSaver()));

    private void Try(string doing, Action action)
    {
        try
        {
            action();
        }
        catch (SdlException e)
        {
            log($"Could not {doing}: {e.Message}");
        }
    }
}

/*
 * Opens SDL's file dialog on a dummy window where no dialog helper is found, and checks that the
 * picker reports a reason instead of a choice. The answer must arrive on the thread that runs the
 * host.
 */
using Kavelo.Client.Platform;
using Kavelo.Desktop.Services;
using Kavelo.Desktop.Window;
using SDL;

namespace Kavelo.Desktop.Tests.Services;

/// <summary>SDL's own dialog on a window of the dummy video driver.</summary>
public class SdlFilePickerTests
{
    // Where a portal or zenity is there a real dialog would open and wait for a person.
    private static bool DialogCanOpen => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 }
        || (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "zenity")));

    [Fact]
    public void A_dialog_SDL_cannot_open_is_reported_as_unavailable_on_the_main_loop()
    {
        // The test returns early, and so counts as passed, on a machine where a dialog could open.
        if (DialogCanOpen)
            return;
        Assert.True(SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, "dummy"));
        var host = new HeadlessHost();
        string? reason = null;
        bool chosen = false;
        // The start value -1 is no managed thread id, so the last assertion cannot pass without an
        // answer.
        int mainThread = Environment.CurrentManagedThreadId, answeredOn = -1;
        try
        {
            using var window = DesktopWindow.Create("picker", 64, 64, "cpu", _ => { });
            host.Run(() => new SdlFilePicker(window, host.Device).Open("Select a PNG image", "PNG or JPEG pictures", ["png", "jpg"],
                _ => chosen = true, r => (reason, answeredOn) = (r, Environment.CurrentManagedThreadId)));
            // Waits for either callback, so a wrong choice ends the wait and fails below instead
            // of running into the timeout.
            Assert.True(host.RunUntil(() => reason != null || chosen, timeoutSeconds: 60));
        }
        finally
        {
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_VIDEO_DRIVER);
        }
        Assert.False(chosen);
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.Equal(mainThread, answeredOn);
    }
}

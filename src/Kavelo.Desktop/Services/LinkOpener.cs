using System.ComponentModel;
using System.Diagnostics;

namespace Kavelo.Desktop.Services;

/// <summary>
/// Opens addresses with the desktop's opener command (xdg-open), watching it: a missing opener, or one that finds
/// no browser, is told to the caller instead of being lost as a silent grandchild of SDL's.
/// </summary>
public sealed class LinkOpener(string command = "xdg-open")
{
    /// <summary>
    /// Starts the opener; <paramref name="cannotOpen"/> hears why it failed, from a pool thread once it has exited.
    /// The task ends when the opener has been judged.
    /// </summary>
    public Task Open(string address, Action<string> cannotOpen)
    {
        Process? process;
        try
        {
            var start = new ProcessStartInfo(command) { UseShellExecute = false };
            start.ArgumentList.Add(address);
            process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            cannotOpen($"'{command}' could not be started: {e.Message}");
            return Task.CompletedTask;
        }
        if (process == null)
        {
            cannotOpen($"'{command}' did not start");
            return Task.CompletedTask;
        }
        return WatchAsync(process, cannotOpen);
    }

    // The opener may stay until the browser it started closes; only an exit that reports failure counts.
    private async Task WatchAsync(Process process, Action<string> cannotOpen)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
                cannotOpen($"'{command}' found no program to open the address (exit code {process.ExitCode})");
        }
    }
}

using System.Diagnostics;

namespace Kavelo.Desktop.ServerProcess;

/// <summary>
/// The game server as a child process of the game, so the game's own memory holds only the game: started with it,
/// writing its output into a log file, stopped with it. Should the game die without stopping it, the child stops by
/// itself (see <see cref="EmbeddedServerMain"/>).
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string LogFileName = "embedded-server.log";
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly Process _process;
    private readonly Action<string> _log;
    private readonly TaskCompletionSource<bool> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _stopping;
    private bool _disposed;

    private EmbeddedServer(Process process, Uri address, string logPath, Action<string> log)
    {
        _process = process;
        Address = address;
        LogPath = logPath;
        _log = log;
    }

    /// <summary>True once the server listens; false when it ended before it did.</summary>
    public Task<bool> Ready => _ready.Task;

    public Uri Address { get; }

    public int ProcessId => _process.Id;

    public string LogPath { get; }

    /// <summary>Starts the server on <paramref name="address"/>; <paramref name="settings"/> go to it as command-line settings.</summary>
    public static EmbeddedServer Start(ServerCommand command, Uri address, IEnumerable<string> settings, string logFolder, Action<string> log)
    {
        Directory.CreateDirectory(logFolder);
        var logPath = Path.Combine(logFolder, LogFileName);
        var start = new ProcessStartInfo(command.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in command.Arguments)
            start.ArgumentList.Add(argument);
        start.ArgumentList.Add(EmbeddedServerMain.Flag);
        start.ArgumentList.Add(logPath);
        // Its appsettings.json sits beside the program, wherever the game was started from.
        start.ArgumentList.Add("--contentRoot=" + AppContext.BaseDirectory);
        start.ArgumentList.Add("--Logging:LogLevel:Orleans=Warning");
        foreach (var setting in settings)
            start.ArgumentList.Add(setting);
        // Last, so that the game and its server always agree on the address.
        start.ArgumentList.Add("--urls=" + ServerPlan.Text(address));

        var process = Process.Start(start) ?? throw new InvalidOperationException($"{command.FileName} did not start");
        var server = new EmbeddedServer(process, address, logPath, log);
        server.Watch();
        return server;
    }

    private void Watch()
    {
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.StartsWith(EmbeddedServerMain.ReadyPrefix, StringComparison.Ordinal) && _ready.TrySetResult(true))
                _log($"Started the embedded server at {ServerPlan.Text(Address)}; its log is {LogPath}");
        };
        // The server writes its own log; only what the runtime itself says when the process fails comes this way.
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 })
                _log("Embedded server: " + e.Data);
        };
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) =>
        {
            if (_ready.TrySetResult(false))
                _log($"The embedded server did not start (exit code {_process.ExitCode}); its log is {LogPath}");
            else if (!_stopping)
                _log($"The embedded server stopped (exit code {_process.ExitCode}); its log is {LogPath}");
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Stops the server: its input closes, it shuts down, and it is ended if it has not within a few seconds.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stopping = true;
        if (!_process.HasExited)
        {
            _process.Refresh();
            var peak = _process.PeakWorkingSet64;
            _process.StandardInput.Close();
            if (!_process.WaitForExit(StopTimeout))
            {
                _log($"The embedded server did not stop within {StopTimeout.TotalSeconds:F0} s; ending it");
                _process.Kill(entireProcessTree: true);
            }
            _log($"Embedded server's peak resident memory {peak / (1024 * 1024)} MB");
        }
        // Waiting without a bound also waits for the last lines of its output.
        _process.WaitForExit();
        _process.Dispose();
    }
}

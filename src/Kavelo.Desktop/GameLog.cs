using Kavelo.Client.Platform;

namespace Kavelo.Desktop;

/// <summary>
/// The game's log: every line, stamped, to standard error and, once the data folder is known, to
/// <c>logs/game.log</c> in it (overwritten on each start), so a player can send it when something went wrong.
/// Lines come from the frame loop, the game's own logger and the embedded server's watchers at once.
/// </summary>
public sealed class GameLog : ILogSink, IDisposable
{
    public const string FileName = "game.log";

    private readonly TextWriter _console;
    private readonly Lock _gate = new();
    private StreamWriter? _file;

    public GameLog(TextWriter console) => _console = console;

    public string? FilePath { get; private set; }

    public void Write(string line)
    {
        var stamped = $"[{DateTime.Now:HH:mm:ss.fff}] {line}";
        lock (_gate)
        {
            _console.WriteLine(stamped);
            _file?.WriteLine(stamped);
        }
    }

    /// <summary>The game's own logger's lines (<c>CustomLogger</c>), with their level.</summary>
    public void Write(LogSeverity severity, string text) => Write((severity == LogSeverity.Error ? "error " : "info  ") + text);

    /// <summary>From now on the lines also go to the log file in <paramref name="folder"/>; the game plays on without it when it cannot be written.</summary>
    public void OpenFile(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new StreamWriter(path, append: false) { AutoFlush = true };
            lock (_gate)
            {
                _file?.Dispose();
                _file = file;
                FilePath = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"The log file {path} cannot be written ({e.Message}); the log goes only to standard error");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

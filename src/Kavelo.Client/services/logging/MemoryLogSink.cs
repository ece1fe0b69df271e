/*
 * Collects log lines in the order they arrive, with one lock around the list for writers and
 * readers alike.
 */
using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Logging;

/// <summary>Keeps log lines in memory, for tests and for showing recent lines on screen.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly List<(LogSeverity Severity, string Text)> _lines = [];

    public void Write(LogSeverity severity, string text)
    {
        lock (_gate) _lines.Add((severity, text));
    }

    public IReadOnlyList<(LogSeverity Severity, string Text)> Lines
    {
        get
        {
            // Copied inside the lock, so a caller can walk the result while other threads keep
            // writing.
            lock (_gate) return _lines.ToArray();
        }
    }

    public string AllText
    {
        get
        {
            lock (_gate) return string.Join("\n", _lines.Select(l => l.Text));
        }
    }

    /// <summary>
    /// Case-sensitive and line by line, so a fragment running across two entries is not found.
    /// </summary>
    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
}

using System.Globalization;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Services.Logging;

/// <summary>Writes log lines to standard error, stamped with the wall-clock time and the level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly TextWriter _writer;

    public ConsoleLogSink(TextWriter? writer = null)
    {
        _writer = writer ?? Console.Error;
    }

    public void Write(LogSeverity severity, string text)
    {
        var stamp = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var level = severity == LogSeverity.Error ? "error" : "info ";
        lock (_gate) _writer.WriteLine($"{stamp} {level} {text}");
    }
}

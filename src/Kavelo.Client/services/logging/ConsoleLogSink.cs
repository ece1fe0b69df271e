/*
 * Filters log lines by severity, then writes each as one stamped line to the given writer.
 */
using System.Globalization;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Services.Logging;

/// <summary>Writes log lines from a minimum level up to standard error, stamped with the wall-clock time and the level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly TextWriter _writer;
    private readonly LogSeverity _minimum;

    public ConsoleLogSink(TextWriter? writer = null, LogSeverity minimum = LogSeverity.Information)
    {
        // Standard error is looked up once here, so a later Console.SetError does not redirect
        // this sink.
        _writer = writer ?? Console.Error;
        _minimum = minimum;
    }

    public void Write(LogSeverity severity, string text)
    {
        if (severity < _minimum) return;
        var stamp = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        // Labels are padded to five characters to keep the text aligned; unlisted severities print
        // as info.
        var level = severity switch
        {
            LogSeverity.Debug => "debug",
            LogSeverity.Warning => "warn ",
            LogSeverity.Error => "error",
            _ => "info ",
        };
        // Keeps lines from different threads whole.
        lock (_gate) _writer.WriteLine($"{stamp} {level} {text}");
    }
}

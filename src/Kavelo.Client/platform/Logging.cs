namespace Kavelo.Client.Platform;

/// <summary>Where log lines go. Writes may come from any thread.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string text);
}

/// <summary>The two levels the game logs at.</summary>
public enum LogSeverity
{
    Information,
    Error,
}

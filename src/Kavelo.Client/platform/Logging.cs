namespace Kavelo.Client.Platform;

/// <summary>Where log lines go. Writes may come from any thread.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string text);
}

/// <summary>
/// The levels the game logs at: routine steps at debug, what a player or operator should see at information, what went
/// wrong but was handled at warning, real failures at error.
/// </summary>
public enum LogSeverity
{
    Debug,
    Information,
    Warning,
    Error,
}

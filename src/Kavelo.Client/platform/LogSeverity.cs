namespace Kavelo.Client.Platform;

/// <summary>The two levels the game logs at.</summary>
public enum LogSeverity
{
    Information,
    Error,
}

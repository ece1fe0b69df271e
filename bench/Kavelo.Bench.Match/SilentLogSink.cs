using Kavelo.Client.Platform;

namespace Kavelo.Bench.Match;

/// <summary>Drops every line: the simulator's matches are many and nobody reads their logs.</summary>
internal sealed class SilentLogSink : ILogSink
{
    public void Write(LogSeverity severity, string text) { }
}

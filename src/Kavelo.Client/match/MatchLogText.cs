using System.Runtime.CompilerServices;

namespace Kavelo.Client.Match;

/// <summary>
/// A log line written as an interpolated string: its text is built only while the device's match log records, so
/// a device that records nothing (the simulator) does not format values for lines nobody reads.
/// </summary>
[InterpolatedStringHandler]
public ref struct MatchLogText
{
    private DefaultInterpolatedStringHandler _text;

    public MatchLogText(int literalLength, int formattedCount, out bool recording)
    {
        var log = MatchLog.Instance;
        recording = log.Recording;
        Log = recording ? log : null;
        _text = recording ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    /// <summary>The log the line goes to; null when it records nothing.</summary>
    internal MatchLog? Log { get; }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    internal string ToStringAndClear() => _text.ToStringAndClear();
}

using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>
/// The match's log lines on this device, kept for tests: its routine steps go to the game's log at debug level, and
/// what should not happen (a refused event, a pawn off its path) at warning.
/// </summary>
public sealed class MatchLog
{
    private readonly List<(bool Error, string Text)> _lines = [];

    /// <summary>The device's log; recording can be switched off where nobody reads it (the simulator).</summary>
    public static MatchLog Instance => Device.Current.GetOrCreate(() => new MatchLog());

    public bool Recording { get; set; } = true;
    /// <summary>Older lines are dropped past this count.</summary>
    public int Capacity { get; set; } = 20000;
    public IReadOnlyList<(bool Error, string Text)> Lines => _lines;
    public Signal<(bool Error, string Text)> Written { get; } = new();

    public static void ShowLog(string text) => Instance.Write(false, text);
    public static void ShowErrorLog(string text) => Instance.Write(true, text);

    public static void ShowLog(ref MatchLogText text)
    {
        if (text.Log is { } log) log.Write(false, text.ToStringAndClear());
    }

    public static void ShowErrorLog(ref MatchLogText text)
    {
        if (text.Log is { } log) log.Write(true, text.ToStringAndClear());
    }

    public bool Contains(string text) => _lines.Any(l => l.Text == text);

    public void Clear() => _lines.Clear();

    private void Write(bool error, string text)
    {
        if (!Recording) return;
        if (error) CustomLogger.ShowWarningLog(text);
        else CustomLogger.ShowDebugLog(text);
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, _lines.Count - Capacity + 1);
        _lines.Add((error, text));
        Written.Invoke((error, text));
    }
}

using System.Globalization;
using System.Text;

namespace Kavelo.Rules;

/// <summary>
/// The compact text of a match's steps: one letter per step (S start, C clock, R roll, M move, L lost step, Q leave,
/// T turn change), then the seat and the value or pawn as single digits where the step has them, then the
/// milliseconds since the previous step in base 36 (empty for none, "-" before a step that went back in time).
/// Times are counted from the first step.
/// </summary>
public static class PlaySteps
{
    private const string Digits = "0123456789abcdefghijklmnopqrstuvwxyz";

    public static string Write(IReadOnlyList<PlayStep> steps)
    {
        var text = new StringBuilder(steps.Count * 5);
        long previous = 0;
        var origin = steps.Count > 0 ? steps[0].At : 0;
        foreach (var step in steps)
        {
            var ms = (long)Math.Round((step.At - origin) * 1000);
            text.Append(Letter(step.Kind));
            if (HasSeat(step.Kind)) text.Append((char)('0' + step.Seat));
            if (step.Kind is PlayStepKind.Roll or PlayStepKind.Move) text.Append((char)('0' + step.Value));
            AppendBase36(text, ms - previous);
            previous = ms;
        }
        return text.ToString();
    }

    /// <summary>The steps with their times in seconds from the first; a malformed text throws a <see cref="FormatException"/> naming where.</summary>
    public static IReadOnlyList<PlayStep> Read(string text)
    {
        var steps = new List<PlayStep>(text.Length / 4);
        long ms = 0;
        var i = 0;
        while (i < text.Length)
        {
            var at = i;
            var kind = KindOf(text[i++]) ?? throw new FormatException($"no step begins with '{text[at]}' at character {at}");
            var seat = HasSeat(kind) ? Digit(text, ref i, 3) : -1;
            var value = kind switch { PlayStepKind.Roll => Digit(text, ref i, 6), PlayStepKind.Move => Digit(text, ref i, 3), _ => 0 };
            if (kind == PlayStepKind.Roll && value == 0) throw new FormatException($"a roll shows 1 to 6, at character {at}");
            ms += ReadBase36(text, ref i);
            steps.Add(new PlayStep(kind, seat, value, ms / 1000.0));
        }
        return steps;
    }

    private static bool HasSeat(PlayStepKind kind) => kind is not (PlayStepKind.Clock or PlayStepKind.TurnChange);

    private static char Letter(PlayStepKind kind) => kind switch
    {
        PlayStepKind.Start => 'S',
        PlayStepKind.Clock => 'C',
        PlayStepKind.Roll => 'R',
        PlayStepKind.Move => 'M',
        PlayStepKind.LoseStep => 'L',
        PlayStepKind.Leave => 'Q',
        _ => 'T',
    };

    private static PlayStepKind? KindOf(char letter) => letter switch
    {
        'S' => PlayStepKind.Start,
        'C' => PlayStepKind.Clock,
        'R' => PlayStepKind.Roll,
        'M' => PlayStepKind.Move,
        'L' => PlayStepKind.LoseStep,
        'Q' => PlayStepKind.Leave,
        'T' => PlayStepKind.TurnChange,
        _ => null,
    };

    private static int Digit(string text, ref int i, int max)
    {
        if (i >= text.Length || text[i] < '0' || text[i] > '0' + max)
            throw new FormatException($"a digit from 0 to {max} is expected at character {i}");
        return text[i++] - '0';
    }

    private static void AppendBase36(StringBuilder text, long value)
    {
        if (value == 0) return;
        if (value < 0)
        {
            text.Append('-');
            value = -value;
        }
        Span<char> digits = stackalloc char[13];
        var n = digits.Length;
        while (value > 0)
        {
            digits[--n] = Digits[(int)(value % 36)];
            value /= 36;
        }
        text.Append(digits[n..]);
    }

    private static long ReadBase36(string text, ref int i)
    {
        var negative = i < text.Length && text[i] == '-';
        if (negative) i++;
        long value = 0;
        var start = i;
        while (i < text.Length && Digits.IndexOf(text[i]) is var d && d >= 0)
        {
            if (i - start >= 12) throw new FormatException($"a time too long at character {start}");
            value = value * 36 + d;
            i++;
        }
        if (negative && i == start) throw new FormatException($"a '-' without a time at character {start - 1}");
        return negative ? -value : value;
    }

    /// <summary>Seconds of the match clock as "mm:ss".</summary>
    public static string Clock(double seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60:00}:{whole % 60:00}");
    }
}

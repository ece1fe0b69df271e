namespace Kavelo.Client.Account;

/// <summary>
/// The pause before a failed look-up is tried again: 0.5 s, doubling on each failure in a row up to 30 s, back to the
/// start after a success, so that a server that is down is not asked again at once for ever.
/// </summary>
public sealed class RetryDelay
{
    public const double First = 0.5;
    public const double Longest = 30;

    private int _failures;

    /// <summary>The pause before the next try, after one more failure.</summary>
    public double Next()
    {
        var pause = Math.Min(Longest, First * Math.Pow(2, _failures));
        if (pause < Longest) _failures++;
        return pause;
    }

    public void Reset() => _failures = 0;
}

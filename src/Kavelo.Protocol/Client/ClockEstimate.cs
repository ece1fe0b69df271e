/*
 * Keeps an offset that turns the local monotonic clock into the service's time. AddSample replaces
 * it only when a round trip beats the best so far; before the first sample it is zero and
 * ServerNow equals LocalSeconds.
 */
using System.Diagnostics;

namespace Kavelo.Protocol.Client;

/// <summary>The service's clock estimated from round trips: the sample with the shortest round trip wins.</summary>
internal sealed class ClockEstimate
{
    private double _offset;
    private double _bestRoundTrip = double.MaxValue;

    public bool IsSynchronised => _bestRoundTrip < double.MaxValue;

    public double BestRoundTrip => _bestRoundTrip;

    public static double LocalSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public double ServerNow => LocalSeconds + _offset;

    public void AddSample(double sentAt, double serverSeconds, double receivedAt)
    {
        var roundTrip = receivedAt - sentAt;
        if (roundTrip >= _bestRoundTrip)
            return;
        _bestRoundTrip = roundTrip;
        // Takes the service's reading as made halfway through the trip: sent at 10.0, read as
        // 500.0 and received at 10.4 gives 500.0 + 0.2 - 10.4 = 489.8.
        _offset = serverSeconds + roundTrip / 2 - receivedAt;
    }
}

using System.Globalization;

namespace Kavelo.Client.Wallet;

/// <summary>Seconds as hours, minutes and seconds of two digits each, with a day count and "." from one day on: 65 reads 00:01:05.</summary>
public static class CountdownText
{
    public static string Span(float seconds) => TimeSpan.FromSeconds(Math.Floor(Math.Max(0, seconds))).ToString("c", CultureInfo.InvariantCulture);
}

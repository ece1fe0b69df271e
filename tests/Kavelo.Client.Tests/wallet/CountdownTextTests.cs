/*
 * Pins the text CountdownText.Span gives for a number of seconds: a fraction is dropped, so 3599.5
 * reads 00:59:59, and 86400 starts the day count.
 */
using Kavelo.Client.Wallet;

namespace Kavelo.Client.Tests.Wallet;

public class CountdownTextTests
{
    [Theory]
    [InlineData(65f, "00:01:05")]
    [InlineData(59f, "00:00:59")]
    [InlineData(0f, "00:00:00")]
    [InlineData(3599.5f, "00:59:59")]
    [InlineData(86400f, "1.00:00:00")]
    [InlineData(90061f, "1.01:01:01")]
    public void Seconds_read_as_hours_minutes_and_seconds_with_a_day_count_from_one_day_on(float seconds, string text)
        => Assert.Equal(text, CountdownText.Span(seconds));
}

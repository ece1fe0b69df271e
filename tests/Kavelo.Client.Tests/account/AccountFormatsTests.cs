/*
 * Pins the exact texts WalletDates builds from a row's created_at, the exception for a date it
 * cannot read, and the pause sequence of RetryDelay.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Tests.Account;

/// <summary>The wallet rows' date texts and the retry pauses.</summary>
public sealed class AccountFormatsTests
{
    /// <summary>
    /// Hours are expected on a 24-hour clock beside the AM or PM, and minutes without padding:
    /// 14:05 gives 14:5 PM. Kolkata is 5:30 ahead, so 20:00 UTC on the 10th becomes 01:30 on the
    /// 11th.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T14:05:00Z", "UTC", "10 \nMar", "14:5 PM")]
    [InlineData("2026-12-01T09:30:00Z", "UTC", "01 \nDec", "09:30 AM")]
    [InlineData("2026-03-10T20:00:00Z", "Asia/Kolkata", "11 \nMar", "01:30 AM")]
    [InlineData("2026-03-10 00:07:00", "UTC", "10 \nMar", "00:7 AM")]
    public void Dates_are_shown_as_day_and_month_and_as_the_time(string createdAt, string zone, string day, string time)
    {
        JsonField.TryParse($"{{\"created_at\":\"{createdAt}\"}}", out var row);
        Assert.Equal((day, time), WalletDates.Format(row["created_at"], TimeZoneInfo.FindSystemTimeZoneById(zone)));
    }

    [Theory]
    [InlineData("{\"created_at\":\"yesterday\"}")]
    [InlineData("{}")]
    public void A_date_that_does_not_parse_ends_the_handling(string json)
    {
        JsonField.TryParse(json, out var row);
        Assert.Throws<AnswerFormatException>(() => WalletDates.Format(row["created_at"], TimeZoneInfo.Utc));
    }

    [Fact]
    public void The_retry_pause_doubles_from_half_a_second_up_to_thirty_and_starts_again_after_a_success()
    {
        var delay = new RetryDelay();
        // The sixth pause is 16; doubling it would give 32, so the cap holds it at 30 from then
        // on.
        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30], Enumerable.Range(0, 8).Select(_ => delay.Next()));
        delay.Reset();
        Assert.Equal(0.5, delay.Next());
    }
}

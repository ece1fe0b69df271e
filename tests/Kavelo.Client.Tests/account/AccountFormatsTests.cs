/*
 * Checks how a wallet row's created_at becomes day and time texts in English and Hindi, and how
 * RetryDelay grows and resets. Rows are parsed from JSON first, so the formatter meets the field
 * as an answer delivers it.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Tests.Account;

/// <summary>The wallet rows' date texts and the retry pauses.</summary>
public sealed class AccountFormatsTests
{
    /// <summary>
    /// The zone is applied before the day is taken: 20:00 UTC is 1:30 the next morning in Kolkata,
    /// so the 10th becomes the 11th. Times without a zone mark are read as UTC in these rows, and
    /// hours 0 and 12 both show as 12.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T16:03:00Z", "UTC", "10 \nMar", "4:03 PM", "10 \nमार्च", "4:03 अपराह्न")]
    [InlineData("2026-03-10T15:40:00Z", "UTC", "10 \nMar", "3:40 PM", "10 \nमार्च", "3:40 अपराह्न")]
    [InlineData("2026-12-01T09:30:00Z", "UTC", "01 \nDec", "9:30 AM", "01 \nदिसं", "9:30 पूर्वाह्न")]
    [InlineData("2026-03-10T20:00:00Z", "Asia/Kolkata", "11 \nMar", "1:30 AM", "11 \nमार्च", "1:30 पूर्वाह्न")]
    [InlineData("2026-01-10 00:07:00", "UTC", "10 \nJan", "12:07 AM", "10 \nजन", "12:07 पूर्वाह्न")]
    [InlineData("2026-01-10 12:00:00", "UTC", "10 \nJan", "12:00 PM", "10 \nजन", "12:00 अपराह्न")]
    public void Dates_are_shown_as_day_and_month_and_as_the_time_of_the_twelve_hour_clock(string createdAt, string zone, string day, string time, string hindiDay, string hindiTime)
    {
        JsonField.TryParse($"{{\"created_at\":\"{createdAt}\"}}", out var row);
        Assert.Equal((day, time), WalletDates.Format(row["created_at"], TimeZoneInfo.FindSystemTimeZoneById(zone)));
        Assert.Equal(((day, hindiDay), (time, hindiTime)), WalletDates.Bilingual(row["created_at"], TimeZoneInfo.FindSystemTimeZoneById(zone)));
    }

    /// <summary>
    /// A missing field fails in the same way as an unreadable one.
    /// </summary>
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
        // The seventh pause would double to 32 and is held at 30.
        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30], Enumerable.Range(0, 8).Select(_ => delay.Next()));
        delay.Reset();
        Assert.Equal(0.5, delay.Next());
    }
}

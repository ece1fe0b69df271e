using System.Globalization;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Account;

/// <summary>The two date texts of a wallet row: day and month ("dd \nMMM") and time ("HH:m tt"), in the player's time zone.</summary>
public static class WalletDates
{
    public const string DayPattern = "dd \nMMM";
    public const string TimePattern = "HH:m tt";

    public static (string Day, string Time) Format(JsonField createdAt, TimeZoneInfo zone)
    {
        if (!DateTimeOffset.TryParse(createdAt.Text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            throw new AnswerFormatException(createdAt.Path, createdAt.Text, "a date and time");
        var local = TimeZoneInfo.ConvertTime(when, zone);
        return (local.ToString(DayPattern, CultureInfo.InvariantCulture), local.ToString(TimePattern, CultureInfo.InvariantCulture));
    }
}

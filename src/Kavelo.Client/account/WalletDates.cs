using System.Globalization;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Account;

/// <summary>
/// The two date texts of a wallet row, in the player's time zone and in both languages: day and month ("dd \nMMM")
/// and the time of the 12-hour clock with padded minutes ("h:mm tt", 4:03 PM).
/// </summary>
public static class WalletDates
{
    public const string DayPattern = "dd \nMMM";
    public const string TimePattern = "h:mm tt";

    private static readonly string[] HindiMonths = ["जन", "फ़र", "मार्च", "अप्रैल", "मई", "जून", "जुला", "अग", "सितं", "अक्टू", "नवं", "दिसं"];

    public static (string Day, string Time) Format(JsonField createdAt, TimeZoneInfo zone)
    {
        var (day, time) = Bilingual(createdAt, zone);
        return (day.English, time.English);
    }

    public static ((string English, string Hindi) Day, (string English, string Hindi) Time) Bilingual(JsonField createdAt, TimeZoneInfo zone)
    {
        if (!DateTimeOffset.TryParse(createdAt.Text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            throw new AnswerFormatException(createdAt.Path, createdAt.Text, "a date and time");
        var local = TimeZoneInfo.ConvertTime(when, zone);
        var day = local.ToString(DayPattern, CultureInfo.InvariantCulture);
        var time = local.ToString(TimePattern, CultureInfo.InvariantCulture);
        var hindiDay = local.ToString("dd", CultureInfo.InvariantCulture) + " \n" + HindiMonths[local.Month - 1];
        var hindiTime = local.ToString("h:mm", CultureInfo.InvariantCulture) + (local.Hour < 12 ? " पूर्वाह्न" : " अपराह्न");
        return ((day, hindiDay), (time, hindiTime));
    }
}

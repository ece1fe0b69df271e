/*
 * Loads, saves and displays a player's deposit limits and breaks from paid play. open_limits shows
 * the panel and load_limits asks for the current values; save_limits and take_break post a change.
 * Successful answers go through Show, which rewrites the inputs and both state labels from the
 * server's figures, so the screen keeps no limits of its own. Failed changes end in Refused, while
 * a failed load is only logged. The only state held between presses is the pending confirmation of
 * a break.
 */
using System.Globalization;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Settings;
using Kavelo.Client.Wallet;
using Kavelo.Protocol;

namespace Kavelo.Client.Account;

/// <summary>
/// The account screen's play limits: the daily and weekly deposit limits (the server lowers one at once and raises
/// one only a day later) and a break from paid play of 1, 7 or 30 days; the server holds top-ups and registrations to them.
/// </summary>
public sealed class PlayLimitsController : Component
{

    /// <summary>
    /// PlayLimitsPanel.Build fills the inputs, labels and loader but not alert or the two pictures.
    /// alert must be set before a change is answered, because MessagePopup.Show reads its children.
    /// </summary>
    public TextInput daily_limit = null!, weekly_limit = null!;
    public Label limits_state = null!, break_state = null!;
    public BusyIndicator loader = null!;
    public Node alert = null!;
    public Sprite? sucess, fail;

    /// <summary>Dates are shown in this zone.</summary>
    public TimeZoneInfo timeZone = TimeZoneInfo.Local;

    /// <summary>Opens the panel with the limits as the server holds them now.</summary>
    public void open_limits(Node panel)
    {
        panel.SetActive(true);
        load_limits();
    }

    public void load_limits()
    {
        GameServerClient.Instance.Post(this, ApiPaths.PlayLimits, GameServerClient.PlayerForm(), Show, failure => CustomLogger.ShowErrorLog("The play limits were not loaded: " + failure));
    }

    public void save_limits()
    {
        loader.Show();
        // The trimmed text is sent without being parsed here; an emptied input goes out as an
        // empty value, which the panel's hint describes as no limit.
        var fields = GameServerClient.PlayerForm().Add("daily_limit", daily_limit.Text.Trim()).Add("weekly_limit", weekly_limit.Text.Trim());
        GameServerClient.Instance.Post(this, ApiPaths.PlayLimitsUpdate, fields, answer =>
        {
            loader.Hide();
            // Show replaces what was typed with the limit now in force, so after a raise the input
            // goes back to the old figure and the new one appears only in limits_state.
            Show(answer);
            MessagePopup.Show(alert, ("Play limits", "खेल की सीमाएँ"), sucess, ("Saved", "सहेजा गया"));
        }, Refused);
    }

    /// <summary>A break cannot be taken back: the first press asks, a second press of the same length within a while takes it.</summary>
    public void take_break(int days)
    {
        var now = (Device.Get<TimeProvider>() ?? TimeProvider.System).GetUtcNow();
        // With 7 pressed at 12:00:00, a second 7 up to and including 12:00:10 takes the break; at
        // 12:00:11 it only asks again. Pressing 30 in between replaces the question, so 7 then has
        // to be asked anew.
        if (_asked != days || now - _askedAt > ConfirmWithin)
        {
            (_asked, _askedAt) = (days, now);
            var english = days == 1 ? "1 day" : days + " days";
            var hindi = days + " दिन";
            translator.Show(break_state, "Press " + english + " again to take the break; it cannot be shortened", "विराम लेने के लिए " + hindi + " फिर दबाएँ; इसे छोटा नहीं किया जा सकता");
            return;
        }
        // Cleared before the request goes out, so another press while it is under way asks again
        // instead of posting a second break.
        _asked = 0;
        loader.Show();
        var fields = GameServerClient.PlayerForm().Add("days", days.ToString(CultureInfo.InvariantCulture));
        GameServerClient.Instance.Post(this, ApiPaths.PlayExclude, fields, answer =>
        {
            loader.Hide();
            Show(answer);
            var (english, hindi) = When(answer["excluded_until"]);
            MessagePopup.Show(alert, ("Play limits", "खेल की सीमाएँ"), sucess, ("No paid play until " + english, hindi + " तक पैसे वाला खेल नहीं"));
        }, Refused);
    }

    private static readonly TimeSpan ConfirmWithin = TimeSpan.FromSeconds(10);
    private int _asked;
    private DateTimeOffset _askedAt;

    /// <summary>
    /// Shared failure path of saving and taking a break. It does not call Show, so the typed limits
    /// stay in the inputs for another try.
    /// </summary>
    private void Refused(RequestFailure failure)
    {
        CustomLogger.ShowErrorLog("The play limits were not changed: " + failure);
        loader.Hide();
        MessagePopup.Show(alert, WalletWords.RequestFailed, fail, WalletWords.Of(failure));
    }

    private void Show(ServerAnswer answer)
    {
        // Any other status leaves the inputs and labels as they were.
        if (!answer["status"].StringEquals("Success")) return;
        daily_limit.Text = answer["daily_limit"].Text;
        weekly_limit.Text = answer["weekly_limit"].Text;
        var daily = Line(("Daily", "दैनिक"), answer["daily_limit"], answer["daily_limit_next"], answer["daily_limit_from"], answer["deposited_day"], ("in 24 hours", "24 घंटे में"));
        var weekly = Line(("Weekly", "साप्ताहिक"), answer["weekly_limit"], answer["weekly_limit_next"], answer["weekly_limit_from"], answer["deposited_week"], ("in 7 days", "7 दिन में"));
        translator.Show(limits_state, daily.English + "\n" + weekly.English, daily.Hindi + "\n" + weekly.Hindi);
        // An empty end date means no break is running; otherwise the text must parse as a date, or
        // When throws.
        if (answer["excluded_until"].Text.Length == 0)
            translator.Show(break_state, "No break: paid play is open", "कोई विराम नहीं: पैसे वाला खेल खुला है");
        else
        {
            var (english, hindi) = When(answer["excluded_until"]);
            translator.Show(break_state, "On a break until " + english, hindi + " तक विराम पर");
        }
    }

    /// <summary>"Daily: Coin 100.00, Coin 500.00 from 11 Mar 4:03 PM; deposited in 24 hours: Coin 60.00".</summary>
    private (string English, string Hindi) Line((string English, string Hindi) name, JsonField limit, JsonField next, JsonField from, JsonField deposited, (string English, string Hindi) window)
    {
        (string, string) Amount(JsonField f) => f.Text.Length == 0 ? ("no limit", "कोई सीमा नहीं") : (Amounts.CoinTwoDecimals(f.ToAmount()), Amounts.CoinTwoDecimals(f.ToAmount()));
        var (nowEn, nowHi) = Amount(limit);
        var english = name.English + ": " + nowEn;
        var hindi = name.Hindi + ": " + nowHi;
        // A start date marks a change still to come. An empty next amount is then a coming
        // removal: a limit of 100 gives "Daily: Coin 100.00, no limit from 11 Mar 4:03 PM".
        if (from.Text.Length > 0)
        {
            var (nextEn, nextHi) = Amount(next);
            var (whenEn, whenHi) = When(from);
            english += ", " + nextEn + " from " + whenEn;
            // Hindi puts the date before the amount, so the parts are joined in the opposite order
            // to the English.
            hindi += ", " + whenHi + " से " + nextHi;
        }
        var sum = Amounts.CoinTwoDecimals(deposited.ToAmount());
        return (english + "; deposited " + window.English + ": " + sum, hindi + "; " + window.Hindi + " जमा: " + sum);
    }

    private (string English, string Hindi) When(JsonField at)
    {
        var (day, time) = WalletDates.Bilingual(at, timeZone);
        // The day text carries a line break meant for wallet rows; swapping it for a space turns
        // "11 \nMar" and "4:03 PM" into "11 Mar 4:03 PM".
        return (day.English.Replace(" \n", " ", StringComparison.Ordinal) + " " + time.English, day.Hindi.Replace(" \n", " ", StringComparison.Ordinal) + " " + time.Hindi);
    }
}

/*
 * Copies the fields present in an operator's request onto a Tournament, refusing values outside
 * the allowed ranges, and renders a tournament as one line of text. Apply serves both creation and
 * editing: an absent field keeps what the object already holds, except that creation demands a
 * name and works out a first start. It changes the object in place, field by field, and saves
 * nothing. A refusal is thrown partway through, so the caller must not save the object after one.
 */
using System.Globalization;
using Kavelo.Server.Api;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;

namespace Kavelo.Server.Admin;

/// <summary>A tournament's fields as the operator sets them, checked the same way for the API and the console.</summary>
public static class TournamentFields
{
    public static void Apply(Tournament t, AdminBody body, TimeProvider clock, bool creating)
    {
        if (creating || body.Has("tournament_name"))
        {
            t.Name = DisplayNames.Checked(body.RequiredText("tournament_name"), 100, "tournament_name");
        }
        if (body.Int("no_players") is { } seats)
            t.NoPlayers = seats is 2 or 4 ? seats : throw GameRefusal.BadInput("no_players is 2 or 4");
        if (body.Amount("bet_amount") is { } bet) t.BetPaise = bet;
        if (body.Amount("two_player_winning") is { } two) t.TwoPlayerWinningPaise = two;
        if (body.Amount("four_player_winning_1") is { } f1) t.FourPlayerWinning1Paise = f1;
        if (body.Amount("four_player_winning_2") is { } f2) t.FourPlayerWinning2Paise = f2;
        if (body.Amount("four_player_winning_3") is { } f3) t.FourPlayerWinning3Paise = f3;
        if (body.Int("no_of_winners") is { } winners)
            t.NoOfWinners = winners is >= 1 and <= 3 ? winners : throw GameRefusal.BadInput("no_of_winners is 1 to 3");
        if (body.Int("interval_seconds") is { } interval)
            t.IntervalSeconds = interval is >= 60 and <= 7 * 24 * 3600 ? interval : throw GameRefusal.BadInput("interval_seconds is 60 to a week");
        // A date without an offset is read as UTC, while 10:00+05:30 is stored as 04:30 UTC. On
        // creation with no date the first start is one interval from now, so 3600 s gives now plus
        // 3,600,000 ms; this step must therefore stay after the interval is applied above.
        if (body.Text("first_start_at") is { } start)
            t.FirstStartAt = DateTimeOffset.TryParse(start, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at.ToUnixTimeMilliseconds() : throw GameRefusal.BadInput("first_start_at is not a date");
        else if (creating)
            t.FirstStartAt = clock.GetUtcNow().ToUnixTimeMilliseconds() + t.IntervalSeconds * 1000L;
        if (body.Bool("active") is { } active) t.Active = active;
    }

    /// <summary>The tournament in one line, for the audit log.</summary>
    public static string Describe(Tournament t) => string.Create(CultureInfo.InvariantCulture,
        $"{t.Name}; {t.NoPlayers} players; fee {Paise.Format(t.BetPaise)}; prizes {Paise.Format(t.TwoPlayerWinningPaise)}/{Paise.Format(t.FourPlayerWinning1Paise)}/{Paise.Format(t.FourPlayerWinning2Paise)}/{Paise.Format(t.FourPlayerWinning3Paise)}; winners {t.NoOfWinners}; every {t.IntervalSeconds} s from {DateTimeOffset.FromUnixTimeMilliseconds(t.FirstStartAt):yyyy-MM-dd HH:mm}Z; {(t.Active ? "active" : "inactive")}");
}

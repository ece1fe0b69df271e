/*
 * Turns ledger entries into what a wallet history shows: a kind, and for some entries a tournament
 * name. Kind works from the entry alone, by its use and the prefix of its key. SubjectsAsync
 * parses the id in the key and resolves a whole list with at most two queries, whatever its
 * length. Both depend on the key formats, so a changed prefix has to be changed here too.
 */
using System.Globalization;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Api;

/// <summary>The kind of each wallet movement and what it concerns (a tournament's name), read from its once-only key.</summary>
public static class HistoryLines
{
    public const string Deposit = "deposit", Cashback = "cashback", Registration = "registration", Refund = "refund", Prize = "prize",
        Ads = "ads", Referral = "referral", Correction = "correction", Withdrawal = "withdrawal", Other = "other";

    /// <summary>
    /// The first matching arm wins: a correction is recognised by its use before its key is looked
    /// at. Comparison is ordinal and case-sensitive, and an unknown prefix falls through to Other.
    /// </summary>
    public static string Kind(LedgerEntry entry) => entry.Key switch
    {
        _ when entry.UseOf == "corrections" => Correction,
        var k when k.StartsWith(Gateway.TopUps.KeyPrefix, StringComparison.Ordinal) => Deposit,
        var k when k.StartsWith("coupon:", StringComparison.Ordinal) => Cashback,
        var k when k.StartsWith("reg:", StringComparison.Ordinal) => Registration,
        var k when k.StartsWith("refund:", StringComparison.Ordinal) => Refund,
        var k when k.StartsWith("prize:", StringComparison.Ordinal) => Prize,
        var k when k.StartsWith("ad:", StringComparison.Ordinal) => Ads,
        var k when k.StartsWith("refer", StringComparison.Ordinal) => Referral,
        var k when k.StartsWith("withdraw:", StringComparison.Ordinal) => Withdrawal,
        _ => Other,
    };

    /// <summary>The tournament's name for each entry about a registration, refund or prize, by entry id.</summary>
    public static async Task<Dictionary<long, string>> SubjectsAsync(GameDb db, IReadOnlyList<LedgerEntry> entries)
    {
        var registrationOf = new Dictionary<long, long>();
        var tournamentOf = new Dictionary<long, long>();
        foreach (var entry in entries)
        {
            // A key starting "reg:42" yields 42. NumberStyles.None admits digits alone, so a sign
            // or space makes the entry be skipped, not fail.
            var parts = entry.Key.Split(':');
            if (parts.Length < 2 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                continue;
            if (parts[0] is "reg" or "refund")
                registrationOf[entry.Id] = id;
            else if (parts[0] == "prize")
                tournamentOf[entry.Id] = id;
        }
        if (registrationOf.Count > 0)
        {
            // Registrations and refunds name a registration, so one more step leads to its
            // tournament; prize keys already name the tournament.
            var ids = registrationOf.Values.Distinct().ToList();
            var tournaments = await db.Registrations.AsNoTracking().Where(r => ids.Contains(r.Id)).ToDictionaryAsync(r => r.Id, r => r.TournamentId);
            foreach (var (entry, registration) in registrationOf)
                if (tournaments.TryGetValue(registration, out var tournament))
                    tournamentOf[entry] = tournament;
        }
        var wanted = tournamentOf.Values.Distinct().ToList();
        var names = await db.Tournaments.AsNoTracking().Where(t => wanted.Contains(t.Id)).ToDictionaryAsync(t => t.Id, t => t.Name);
        // Entries whose tournament is gone are left out, so callers must expect missing ids.
        return tournamentOf.Where(e => names.ContainsKey(e.Value)).ToDictionary(e => e.Key, e => names[e.Value]);
    }
}

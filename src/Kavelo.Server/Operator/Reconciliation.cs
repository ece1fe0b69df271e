/*
 * Reconciles one UTC day's ledger with itself and with the gateway's paid orders. ForAsync sorts
 * the day's movements into Kinds, asks the database separately for the net and count, and pairs
 * each paid order with its credit through the ledger key. The resulting Day answers whether the
 * two views agree and which orders lack a credit, and Csv writes it out as text. Amounts stay in
 * whole paise until Csv formats them.
 */
using System.Globalization;
using System.Text;
using Kavelo.Server.Api;
using Kavelo.Server.Gateway;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator;

/// <summary>A day's money (UTC): every ledger movement of the day by kind, and the gateway's paid orders against their credits.</summary>
public sealed class Reconciliation(GameDb db)
{
    public sealed record Line(string Kind, int Count, long InPaise, long OutPaise)
    {
        /// <summary>
        /// OutPaise is a sum of negative amounts, so it is added, not subtracted: 5000 in and -2000
        /// out net 3000.
        /// </summary>
        public long NetPaise => InPaise + OutPaise;
    }

    public sealed record Order(string OrderId, long PlayerId, long AmountPaise, long PaidAt, long? CreditedPaise, long? CreditedAt);

    public sealed record Day(DateOnly Date, IReadOnlyList<Line> Lines, long LedgerNetPaise, int LedgerCount, IReadOnlyList<Order> PaidOrders)
    {
        public long SumOfLinesPaise => Lines.Sum(l => l.NetPaise);
        /// <summary>
        /// The count catches what the sum cannot: a missing +500 and a missing -500 cancel out in
        /// paise but leave the count two short.
        /// </summary>
        public bool Balanced => SumOfLinesPaise == LedgerNetPaise && Lines.Sum(l => l.Count) == LedgerCount;
        /// <summary>
        /// Holds orders with no credit at all; one credited with a different amount is not here,
        /// but Csv flags it.
        /// </summary>
        public IEnumerable<Order> Uncredited => PaidOrders.Where(o => o.CreditedPaise == null);
        public long PaidPaise => PaidOrders.Sum(o => o.AmountPaise);
    }

    // The kinds in the order they are shown; a movement falls in the first whose rule it meets.
    public static readonly IReadOnlyList<(string Kind, Func<string, string, bool> Rule)> Kinds =
    [
        ("Deposits credited", (useOf, key) => key.StartsWith(TopUps.KeyPrefix, StringComparison.Ordinal)),
        ("Coupon cash-back", (useOf, key) => key.StartsWith("coupon:", StringComparison.Ordinal)),
        ("Tournament fees", (useOf, key) => useOf == "register"),
        ("Prizes", (useOf, key) => useOf == "winning" || key.StartsWith("prize:", StringComparison.Ordinal)),
        ("Refunds", (useOf, key) => useOf == Rooms.Tournaments.TournamentRefunds.UseOf),
        ("Ad bonuses", (useOf, key) => useOf == "ads"),
        ("Referral bonuses", (useOf, key) => useOf.StartsWith(WalletLoads.ReferPrefix, StringComparison.Ordinal)),
        ("Corrections", (useOf, key) => useOf == "corrections"),
        ("Payouts", (useOf, key) => useOf == "withdraw"),
        ("Other", (useOf, key) => true),
    ];

    public static (long From, long To) Bounds(DateOnly date)
    {
        var from = new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The end is exclusive, 24 hours of milliseconds after the start, so a movement at exactly
        // midnight belongs to the day that begins then. For 1970-01-02 the bounds are 86400000 and
        // 172800000.
        return (from, from + 86_400_000);
    }

    public async Task<Day> ForAsync(DateOnly date)
    {
        var (start, end) = Bounds(date);
        var moves = await db.Ledger.AsNoTracking().Where(l => l.CreatedAt >= start && l.CreatedAt < end)
            .Select(l => new { l.UseOf, l.Key, l.AmountPaise }).ToListAsync();
        // First always finds a kind because the last rule accepts everything. The order of Kinds
        // decides overlaps: a "coupon:" key with the use "ads" counts as cash-back. A kind without
        // movements gets no line.
        var lines = moves.GroupBy(m => Kinds.First(k => k.Rule(m.UseOf, m.Key)).Kind)
            .Select(g => new Line(g.Key, g.Count(), g.Where(m => m.AmountPaise > 0).Sum(m => m.AmountPaise), g.Where(m => m.AmountPaise < 0).Sum(m => m.AmountPaise)))
            .OrderBy(l => Kinds.Select(k => k.Kind).ToList().IndexOf(l.Kind)).ToList();
        // Counted again by the database, not from the lines, so that the check means something.
        var net = await db.Ledger.Where(l => l.CreatedAt >= start && l.CreatedAt < end).SumAsync(l => (long?)l.AmountPaise) ?? 0;
        var count = await db.Ledger.CountAsync(l => l.CreatedAt >= start && l.CreatedAt < end);
        // An order belongs to the day it was decided, while its credit is sought without date
        // bounds, so one posted after midnight still counts. DefaultIfEmpty makes this a left
        // join: without it, paid orders lacking a credit would drop out, and Uncredited would be
        // empty.
        var orders = await (
            from o in db.GatewayOrders.AsNoTracking()
            where o.Status == GatewayOrder.Paid && o.DecidedAt >= start && o.DecidedAt < end
            join l in db.Ledger on TopUps.KeyPrefix + o.OrderId equals l.Key into credits
            from c in credits.DefaultIfEmpty()
            orderby o.Id
            select new Order(o.OrderId, o.PlayerId, o.AmountPaise, o.DecidedAt ?? 0, c == null ? null : c.AmountPaise, c == null ? null : c.CreatedAt)).ToListAsync();
        return new Day(date, lines, net, count, orders);
    }

    public static string Csv(Day day)
    {
        var s = new StringBuilder();
        s.AppendLine("section,kind,count,in,out,net");
        foreach (var l in day.Lines)
            s.AppendLine(Row("ledger", l.Kind, l.Count.ToString(CultureInfo.InvariantCulture), Paise.Format(l.InPaise), Paise.Format(l.OutPaise), Paise.Format(l.NetPaise)));
        // Taken from the database's own totals rather than summed from the rows above, so a
        // disagreement is visible in the export. In and out stay blank because Day has no separate
        // totals for them.
        s.AppendLine(Row("ledger", "Total", day.LedgerCount.ToString(CultureInfo.InvariantCulture), "", "", Paise.Format(day.LedgerNetPaise)));
        s.AppendLine();
        s.AppendLine("section,order_id,player_id,amount,paid_at,credited,credited_at,flag");
        // The flag compares credit with amount: none gives "paid but not credited", 9000 against
        // 10000 gives "credit differs", and equal amounts leave it blank.
        foreach (var o in day.PaidOrders)
            s.AppendLine(Row("order", o.OrderId, o.PlayerId.ToString(CultureInfo.InvariantCulture), Paise.Format(o.AmountPaise), Ui.Time(o.PaidAt),
                o.CreditedPaise is { } c ? Paise.Format(c) : "", o.CreditedAt is { } at ? Ui.Time(at) : "",
                o.CreditedPaise == null ? "paid but not credited" : o.CreditedPaise != o.AmountPaise ? "credit differs" : ""));
        return s.ToString();
    }

    private static string Row(params string[] cells) => string.Join(",", cells.Select(Cell));

    // A cell that a spreadsheet would read as a formula is quoted and prefixed.
    private static string Cell(string text)
    {
        // Signed numbers are exempt so that they stay numeric: "-12.50" is kept, while "-abc"
        // becomes "'-abc".
        if (text.Length > 0 && "=+-@".Contains(text[0]) && !decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out _))
            text = "'" + text;
        return text.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
    }
}

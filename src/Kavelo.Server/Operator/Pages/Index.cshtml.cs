/*
 * Fills the console's dashboard in one GET. Totals and per-minute and per-hour series come from
 * the database and the online sampler; the cluster is asked last, for figures summed over its
 * nodes. Connections and Rooms start with this node's own values and are replaced only when the
 * whole cluster part succeeds, which WholeCluster records. Times are Unix milliseconds, and days
 * and hours are cut in UTC.
 */
using Kavelo.Server.Gateway;
using Kavelo.Server.Metrics;
using Kavelo.Server.Rooms.Cluster;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Orleans.Runtime;

namespace Kavelo.Server.Operator.Pages;

public sealed class IndexModel(GameDb db, TimeProvider clock, OnlineSampler online, IGrainFactory grains, NodeFiguresReporter figures, ILogger<IndexModel> log) : ConsolePage
{
    /// <summary>One active node; its online players and rooms as it last reported them, null before its first report.</summary>
    public sealed record Node(string Address, string Status, int Activations, int? Online, int? Rooms);

    /// <summary>Every active node's figures summed; this node's alone when the cluster does not answer.</summary>
    public long Connections { get; private set; } = GameMetrics.Connections;
    public long Rooms { get; private set; } = GameMetrics.Rooms;
    public bool WholeCluster { get; private set; }
    public int Players { get; private set; }
    public int MatchesToday { get; private set; }
    public int PendingWithdrawals { get; private set; }
    /// <summary>
    /// Money totals stay in whole paise; only the hourly series are divided by 100.
    /// </summary>
    public long PendingPaise { get; private set; }
    public long InToday { get; private set; }
    public long OutToday { get; private set; }
    public List<(string, double)> MatchesPerMinute { get; } = [];
    public List<(string, double)> OnlinePerMinute { get; } = [];
    public List<(string, double)> InPerHour { get; } = [];
    public List<(string, double)> OutPerHour { get; } = [];
    public List<Node> Nodes { get; } = [];

    public async Task OnGetAsync()
    {
        var now = clock.GetUtcNow();
        // The start belongs to the day and the end does not, hence >= and < in the queries below.
        var (dayStart, dayEnd) = Reconciliation.Bounds(DateOnly.FromDateTime(now.UtcDateTime));
        Players = await db.Players.CountAsync();
        MatchesToday = await db.MatchRecords.CountAsync(m => m.StartedAt >= dayStart && m.StartedAt < dayEnd);
        PendingWithdrawals = await db.Withdrawals.CountAsync(w => w.Status == Withdrawal.Pending);
        // A SUM over no rows is null in SQL; the nullable cast lets that through and ?? turns it
        // into 0.
        PendingPaise = await db.Withdrawals.Where(w => w.Status == Withdrawal.Pending).SumAsync(w => (long?)w.AmountPaise) ?? 0;

        var minuteNow = now.ToUnixTimeMilliseconds() / 60_000;
        // Sixty whole minutes including the current one: with minuteNow 1000 the window runs from
        // minute 941 to 1000.
        var hourAgo = (minuteNow - 59) * 60_000;
        var starts = await db.MatchRecords.Where(m => m.StartedAt >= hourAgo).Select(m => m.StartedAt).ToListAsync();
        // Integer division puts each start into its minute. Walking the minutes rather than
        // grouping the rows keeps the quiet ones in the chart as 0.
        for (var minute = minuteNow - 59; minute <= minuteNow; minute++)
            MatchesPerMinute.Add((Ui.Time(minute * 60_000)[11..16], starts.Count(s => s / 60_000 == minute)));
        foreach (var (at, count) in online.Samples)
            OnlinePerMinute.Add((at.UtcDateTime.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), count));

        // Takes just top-ups, known by their key prefix, and withdrawals, known by their use.
        // Today's totals and the hourly series are both worked out from this one read, so they
        // agree with each other.
        var moves = await db.Ledger.Where(l => l.CreatedAt >= dayStart && l.CreatedAt < dayEnd && (l.Key.StartsWith(TopUps.KeyPrefix) || l.UseOf == "withdraw"))
            .Select(l => new { l.CreatedAt, l.AmountPaise, Deposit = l.Key.StartsWith(TopUps.KeyPrefix) }).ToListAsync();
        InToday = moves.Where(m => m.Deposit).Sum(m => m.AmountPaise);
        // Withdrawals lower a balance and so are negative entries; the minus shows money out as a
        // positive sum, -50000 as 50000.
        OutToday = -moves.Where(m => !m.Deposit).Sum(m => m.AmountPaise);
        // Stops at the current hour, so the chart has no empty bars for hours still to come.
        for (var hour = 0; hour <= now.UtcDateTime.Hour; hour++)
        {
            var from = dayStart + hour * 3_600_000L;
            var label = $"{hour:00}:00";
            // Each hour includes its start and excludes its end, so an entry at exactly 10:00
            // counts under 10:00 only. A sum of 25000 paise is charted as 250.0.
            InPerHour.Add((label, moves.Where(m => m.Deposit && m.CreatedAt >= from && m.CreatedAt < from + 3_600_000).Sum(m => m.AmountPaise) / 100.0));
            OutPerHour.Add((label, -moves.Where(m => !m.Deposit && m.CreatedAt >= from && m.CreatedAt < from + 3_600_000).Sum(m => m.AmountPaise) / 100.0));
        }

        // All the answers are in before the first node is added, so a timeout leaves Nodes empty
        // and the figures local rather than half replaced. Each of the four waits may take three
        // seconds, so a silent cluster can hold the page up. WaitAsync gives up the wait, not the
        // call itself.
        try
        {
            var management = grains.GetGrain<IManagementGrain>(0);
            var hosts = await management.GetHosts(onlyActive: true).WaitAsync(TimeSpan.FromSeconds(3));
            var silos = hosts.Keys.ToArray();
            var stats = await management.GetRuntimeStatistics(silos).WaitAsync(TimeSpan.FromSeconds(3));
            // This node's figures go up first, so they are current; the others are at most a report period old.
            await figures.ReportAsync().WaitAsync(TimeSpan.FromSeconds(3));
            var cluster = ClusterFigures.Of(silos, await grains.GetGrain<INodeFiguresGrain>(0).All().WaitAsync(TimeSpan.FromSeconds(3)));
            // One index reads silos, stats and cluster.Nodes, so all three must keep the order of
            // silos. If stats is shorter, the node shows 0 activations.
            for (var i = 0; i < silos.Length; i++)
            {
                var reported = cluster.Nodes[i].Figures;
                Nodes.Add(new Node(silos[i].ToString(), hosts[silos[i]].ToString(), i < stats.Length ? stats[i].ActivationCount : 0, reported?.Online, reported?.Rooms));
            }
            (Connections, Rooms, WholeCluster) = (cluster.Online, cluster.Rooms, true);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            // The dashboard still shows what the database knows when the cluster does not answer.
            log.LogWarning(e, "The cluster's nodes did not answer the dashboard");
        }
    }
}

using Kavelo.Server.Gateway;
using Kavelo.Server.Metrics;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Orleans.Runtime;

namespace Kavelo.Server.Operator.Pages;

public sealed class IndexModel(GameDb db, TimeProvider clock, OnlineSampler online, IGrainFactory grains, ILogger<IndexModel> log) : ConsolePage
{
    public sealed record Node(string Address, string Status, int Activations, int Rooms);

    public long Connections => GameMetrics.Connections;
    public long Rooms => GameMetrics.Rooms;
    public int Players { get; private set; }
    public int MatchesToday { get; private set; }
    public int PendingWithdrawals { get; private set; }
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
        var (dayStart, dayEnd) = Reconciliation.Bounds(DateOnly.FromDateTime(now.UtcDateTime));
        Players = await db.Players.CountAsync();
        MatchesToday = await db.MatchRecords.CountAsync(m => m.StartedAt >= dayStart && m.StartedAt < dayEnd);
        PendingWithdrawals = await db.Withdrawals.CountAsync(w => w.Status == Withdrawal.Pending);
        PendingPaise = await db.Withdrawals.Where(w => w.Status == Withdrawal.Pending).SumAsync(w => (long?)w.AmountPaise) ?? 0;

        var minuteNow = now.ToUnixTimeMilliseconds() / 60_000;
        var hourAgo = (minuteNow - 59) * 60_000;
        var starts = await db.MatchRecords.Where(m => m.StartedAt >= hourAgo).Select(m => m.StartedAt).ToListAsync();
        for (var minute = minuteNow - 59; minute <= minuteNow; minute++)
            MatchesPerMinute.Add((Ui.Time(minute * 60_000)[11..16], starts.Count(s => s / 60_000 == minute)));
        foreach (var (at, count) in online.Samples)
            OnlinePerMinute.Add((at.UtcDateTime.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), count));

        var moves = await db.Ledger.Where(l => l.CreatedAt >= dayStart && l.CreatedAt < dayEnd && (l.Key.StartsWith(TopUps.KeyPrefix) || l.UseOf == "withdraw"))
            .Select(l => new { l.CreatedAt, l.AmountPaise, Deposit = l.Key.StartsWith(TopUps.KeyPrefix) }).ToListAsync();
        InToday = moves.Where(m => m.Deposit).Sum(m => m.AmountPaise);
        OutToday = -moves.Where(m => !m.Deposit).Sum(m => m.AmountPaise);
        for (var hour = 0; hour <= now.UtcDateTime.Hour; hour++)
        {
            var from = dayStart + hour * 3_600_000L;
            var label = $"{hour:00}:00";
            InPerHour.Add((label, moves.Where(m => m.Deposit && m.CreatedAt >= from && m.CreatedAt < from + 3_600_000).Sum(m => m.AmountPaise) / 100.0));
            OutPerHour.Add((label, -moves.Where(m => !m.Deposit && m.CreatedAt >= from && m.CreatedAt < from + 3_600_000).Sum(m => m.AmountPaise) / 100.0));
        }

        try
        {
            var management = grains.GetGrain<IManagementGrain>(0);
            var hosts = await management.GetHosts(onlyActive: true).WaitAsync(TimeSpan.FromSeconds(3));
            var silos = hosts.Keys.ToArray();
            var stats = await management.GetRuntimeStatistics(silos).WaitAsync(TimeSpan.FromSeconds(3));
            // Every node's rooms are its room grains: asked of the cluster, not only of this node's meters.
            var grainStats = await management.GetSimpleGrainStatistics(silos).WaitAsync(TimeSpan.FromSeconds(3));
            for (var i = 0; i < silos.Length; i++)
            {
                var rooms = grainStats.Where(g => g.SiloAddress.Equals(silos[i]) && g.GrainType.StartsWith(typeof(Kavelo.Server.Rooms.RoomGrain).FullName + ",", StringComparison.Ordinal)).Sum(g => g.ActivationCount);
                Nodes.Add(new Node(silos[i].ToString(), hosts[silos[i]].ToString(), i < stats.Length ? stats[i].ActivationCount : 0, rooms));
            }
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            // The dashboard still shows what the database knows when the cluster does not answer.
            log.LogWarning(e, "The cluster's nodes did not answer the dashboard");
        }
    }
}

using Kavelo.Rules;
using Kavelo.Server.Hosting;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>
/// Tournament matches whose room was lost with its node: started, never ranked, and past the longest they could last.
/// Such a match is void, once, in the database: its ranking can no longer be written, no prize is paid for it and the
/// fees of the players present at its start come back as refunds.
/// </summary>
public sealed class LostMatches(IServiceScopeFactory scopes, TimeProvider clock, IOptions<ServerOptions> server, IOptions<RoomServiceOptions> rooms)
{
    /// <summary>The ending of a void match's record.</summary>
    public const string Void = "Void";

    // Sweeps start at the first record that was still open last time; now and then one starts from the beginning, for a
    // record whose insert was still uncommitted while a later one was read.
    private const int FullScanEvery = 60;
    private long _from;
    private int _sweeps;

    private TournamentOptions Timing => server.Value.Tournaments;

    /// <summary>When the match of this record is void at the latest if it has no ranking by then.</summary>
    public long VoidAt(MatchRecord record) =>
        record.StartedAt + (long)(MatchState.DefaultClock(record.SeatIds.Count) * 1000)
            + (long)rooms.Value.HoldTime.TotalMilliseconds + Timing.LostMatchMargin * 1000L;

    /// <summary>
    /// True when the record is void: it was, or it has no ranking and can no longer end, and this call voided it.
    /// False when it has its ranking or may still get one. Inside the caller's transaction.
    /// </summary>
    public async Task<bool> VoidAsync(GameDb db, MatchRecord record, long now)
    {
        if (record.Ending == Void)
            return true;
        if (record.Ranking != null || record.Ending != null || now < VoidAt(record))
            return false;
        // The one decision between a late ranking and the void: whichever update finds the record open wins.
        var changed = await db.MatchRecords.Where(m => m.Id == record.Id && m.Ranking == null && m.Ending == null)
            .ExecuteUpdateAsync(s => s.SetProperty(m => m.Ending, Void).SetProperty(m => m.EndedAt, now));
        return changed == 1 || await db.MatchRecords.AnyAsync(m => m.Id == record.Id && m.Ending == Void);
    }

    /// <summary>Voids every tournament match that can no longer end and refunds its players; returns the refunds it gave.</summary>
    public async Task<int> SweepAsync(CancellationToken ct = default)
    {
        await using var scope = scopes.CreateAsyncScope();
        if (scope.ServiceProvider.GetService<GameDb>() is not { } db)
            return 0;
        var ledger = scope.ServiceProvider.GetRequiredService<Ledger>();
        var from = Interlocked.Increment(ref _sweeps) % FullScanEvery == 1 ? 0 : Interlocked.Read(ref _from);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var open = await db.MatchRecords.AsNoTracking()
            .Where(m => m.Id >= from && m.TournamentId != null && m.Ranking == null && m.Ending == null)
            .OrderBy(m => m.Id).ToListAsync(ct);
        long? stillOpen = null;
        var refunds = 0;
        foreach (var record in open)
        {
            if (now < VoidAt(record))
                stillOpen ??= record.Id;
            else
                refunds += await db.InTransactionAsync(() => VoidAndRefundAsync(db, ledger, record, now), ct);
        }
        if ((stillOpen ?? (open.Count > 0 ? open[^1].Id + 1 : null)) is { } next)
            Interlocked.Exchange(ref _from, next);
        return refunds;
    }

    /// <summary>Voids the record if it can no longer end and refunds the registrations whose latest match it is.</summary>
    private async Task<int> VoidAndRefundAsync(GameDb db, Ledger ledger, MatchRecord record, long now)
    {
        if (record is not { TournamentId: { } tournamentId, CycleStart: { } cycle, RoomNo: { } roomNo })
            return 0;
        if (await db.Tournaments.AsNoTracking().SingleOrDefaultAsync(t => t.Id == tournamentId) is not { } tournament)
            return 0;
        await db.LockRoomAsync(tournamentId, cycle, roomNo);
        var fresh = await db.MatchRecords.AsNoTracking().SingleAsync(m => m.Id == record.Id);
        if (!await VoidAsync(db, fresh, now))
            return 0;
        var handOver = Timing.HandOverBefore * 1000L;
        var entries = await db.Registrations.AsNoTracking()
            .Where(r => r.TournamentId == tournamentId && r.CycleStart == cycle && r.RoomNo == roomNo && !r.Refunded && !r.Settled)
            .OrderBy(r => r.Seq).ToListAsync();
        var refunds = 0;
        foreach (var entry in entries)
        {
            // Only the players present at its start played this match; a later match of the room is judged on its own.
            if ((await TournamentMatches.PlayedAsync(db, entry, tournament, handOver))?.Id == record.Id
                && await TournamentRefunds.GiveBackAsync(db, ledger, tournament, entry))
                refunds++;
        }
        return refunds;
    }
}

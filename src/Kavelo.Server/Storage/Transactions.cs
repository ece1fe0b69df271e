using System.Data;
using Kavelo.Server.Refusals;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;

namespace Kavelo.Server.Storage;

/// <summary>Runs money work in one transaction that holds the write lock from its start, retrying when the database asks for it.</summary>
public static class Transactions
{
    private const int MaxAttempts = 60;

    public static async Task<T> InTransactionAsync<T>(this GameDb db, Func<Task<T>> work, CancellationToken ct = default)
    {
        // SQLite has one writer at a time; queueing writers here hands the lock straight on, where SQLite's own
        // busy handler would leave it idle between sleeps. Other processes on the same file still meet the busy timeout.
        var gate = db.IsPostgres ? null : WriteGates.GetOrAdd(db.Database.GetConnectionString() ?? "", _ => new SemaphoreSlim(1, 1));
        if (gate != null)
            await gate.WaitAsync(ct);
        try
        {
            return await RunAsync(db, work, ct);
        }
        finally
        {
            gate?.Release();
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> WriteGates = new();

    private static async Task<T> RunAsync<T>(GameDb db, Func<Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            db.ChangeTracker.Clear();
            // On SQLite a non-deferred transaction is BEGIN IMMEDIATE: the write lock is taken before anything is read.
            // On PostgreSQL the rules rest on row locks, not on isolation: each debit is a conditional UPDATE, which waits for a
            // concurrent writer of the row and then re-checks its condition; once-only movements rest on unique keys; and work that
            // reads before it writes locks its rows first (LockRoomAsync). Serializable isolation would only add false conflicts.
            await using var tx = await db.Database.BeginTransactionAsync(db.IsPostgres ? IsolationLevel.ReadCommitted : IsolationLevel.Serializable, ct);
            try
            {
                var result = await work();
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (attempt < MaxAttempts && IsRetryable(e))
            {
                await tx.RollbackAsync(CancellationToken.None);
                await Task.Delay(Random.Shared.Next(1, 2 + Math.Min(attempt, 20) * 2), ct);
            }
            catch (GameRefusal)
            {
                await tx.RollbackAsync(CancellationToken.None);
                throw;
            }
        }
    }

    public static Task InTransactionAsync(this GameDb db, Func<Task> work, CancellationToken ct = default) =>
        db.InTransactionAsync(async () => { await work(); return true; }, ct);

    private static bool IsRetryable(Exception e)
    {
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            // A unique key hit by a concurrent twin is retried too: the next attempt sees the twin and refuses cleanly.
            if (inner is PostgresException pg && (pg.SqlState == PostgresErrorCodes.SerializationFailure || pg.SqlState == PostgresErrorCodes.DeadlockDetected || pg.SqlState == PostgresErrorCodes.UniqueViolation))
                return true;
            if (inner is SqliteException sq && (sq.SqliteErrorCode == 5 || sq.SqliteErrorCode == 6))
                return true;
        }
        return false;
    }

    /// <summary>Locks a tournament room's registrations until the transaction ends (SQLite's transactions already exclude each other).</summary>
    public static async Task LockRoomAsync(this GameDb db, long tournamentId, long cycleStart, string roomNo)
    {
        if (db.IsPostgres)
            await db.Database.ExecuteSqlAsync($"SELECT id FROM registrations WHERE tournament_id = {tournamentId} AND cycle_start = {cycleStart} AND room_no = {roomNo} FOR UPDATE");
    }

    /// <summary>Locks a player's wallet row until the transaction ends, for work that counts before it writes.</summary>
    public static async Task LockWalletAsync(this GameDb db, long playerId)
    {
        if (db.IsPostgres)
            await db.Database.ExecuteSqlAsync($"SELECT player_id FROM wallets WHERE player_id = {playerId} FOR UPDATE");
    }

    /// <summary>True when the failure is a unique key refusing a second copy of something.</summary>
    public static bool IsUniqueViolation(Exception e)
    {
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is PostgresException pg && pg.SqlState == PostgresErrorCodes.UniqueViolation)
                return true;
            if (inner is SqliteException sq && sq.SqliteErrorCode == 19 && sq.Message.Contains("UNIQUE", StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}

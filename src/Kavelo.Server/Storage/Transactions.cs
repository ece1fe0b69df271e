using System.Data;
using Kavelo.Server.Api;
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
        for (var attempt = 1; ; attempt++)
        {
            db.ChangeTracker.Clear();
            // On SQLite a non-deferred transaction is BEGIN IMMEDIATE: the write lock is taken before anything is read.
            // On PostgreSQL, serializable isolation turns any interleaving that could break a rule into a retryable failure.
            await using var tx = await db.Database.BeginTransactionAsync(IsolationLevel.Serializable, ct);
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

using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.EntityFrameworkCore.Storage;
using Npgsql;

namespace Kavelo.Server.Storage;

/// <summary>Brings the schema up to date at start: takes over a database made before migrations existed, refuses one made by a newer server.</summary>
internal static class SchemaMigrations
{
    public const string InitialName = "Initial";

    // Before migrations the schema was created whole and stamped with this setting; the Initial migration builds exactly that schema.
    public const string LegacyVersionKey = "schema_version";
    public const string LegacyVersion = "1";

    public static async Task ApplyAsync(GameDb db, ILogger log)
    {
        await EnsureDatabaseAsync(db);
        var known = db.Database.GetMigrations().ToList();
        // Asked of the catalog: the history repository's own check is not reliable for a missing table on every provider.
        var applied = await TableExistsAsync(db, HistoryRepository.DefaultTableName)
            ? (await db.Database.GetAppliedMigrationsAsync()).ToList()
            : [];
        var unknown = applied.Except(known, StringComparer.Ordinal).ToList();
        if (unknown.Count > 0)
            throw new InvalidOperationException(
                $"The database was migrated by a newer server (migrations {string.Join(", ", unknown)} are unknown here). Run that version, or use a new data folder or database.");
        // An empty history is also what a start that failed before migrations were recorded leaves behind.
        if (applied.Count == 0 && await AdoptLegacyAsync(db, log) is { } adopted)
            applied.Add(adopted);
        known = known.Except(applied, StringComparer.Ordinal).ToList();
        if (known.Count > 0)
            log.LogInformation("Applying migrations {Migrations}", string.Join(", ", known));
        // Made here first: on PostgreSQL the migrator's own first look at a missing history table logs a failed command.
        await db.GetService<IHistoryRepository>().CreateIfNotExistsAsync();
        await db.Database.MigrateAsync();
    }

    /// <summary>
    /// A database from before migrations has the Initial schema but no history: record Initial as applied instead of creating
    /// the tables again. The old stamp goes, so that a server from before migrations refuses the database from now on.
    /// </summary>
    /// <returns>The migration recorded, or null for a new database.</returns>
    private static async Task<string?> AdoptLegacyAsync(GameDb db, ILogger log)
    {
        if (!await TableExistsAsync(db, "settings"))
            return null;

        var version = await db.Settings.AsNoTracking().Where(s => s.Key == LegacyVersionKey).Select(s => s.Value).SingleOrDefaultAsync();
        if (version != LegacyVersion)
            throw new InvalidOperationException(
                $"The database has tables but no migration history, and its schema version is {version ?? "unknown"}; this server can take over only version {LegacyVersion}. Use a new data folder or database.");

        var history = db.GetService<IHistoryRepository>();
        var initial = db.GetService<IMigrationsAssembly>().Migrations.Keys.Single(id => id.EndsWith("_" + InitialName, StringComparison.Ordinal));
        try
        {
            await using var tx = await db.Database.BeginTransactionAsync();
            await db.Database.ExecuteSqlRawAsync(history.GetCreateIfNotExistsScript());
            await db.Database.ExecuteSqlRawAsync(history.GetInsertScript(new HistoryRow(initial, ProductInfo.GetVersion())));
            await db.Settings.Where(s => s.Key == LegacyVersionKey).ExecuteDeleteAsync();
            await tx.CommitAsync();
            log.LogInformation("Database from before migrations taken over as {Migration}", initial);
        }
        catch (Exception e) when (Transactions.IsUniqueViolation(e))
        {
            // Another node took it over at the same moment.
        }
        return initial;
    }

    /// <summary>The catalog checks below need the database itself; on SQLite opening the file has made it already.</summary>
    private static async Task EnsureDatabaseAsync(GameDb db)
    {
        var creator = db.GetService<IRelationalDatabaseCreator>();
        if (await creator.ExistsAsync())
            return;
        try
        {
            await creator.CreateAsync();
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DuplicateDatabase)
        {
            // Another node made it at the same moment.
        }
    }

    /// <param name="table">A constant name, never outside input.</param>
    private static async Task<bool> TableExistsAsync(GameDb db, string table)
    {
        var sql = db.IsPostgres
            ? $"SELECT count(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = '{table}'"
            : $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}'";
        return await StorageSetup.Scalar(db, sql) != "0";
    }
}

using Kavelo.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Storage;

/// <summary>Registers the database (SQLite in the data folder, or PostgreSQL by connection string) and prepares it at start.</summary>
public static class StorageSetup
{
    public static WebApplicationBuilder AddStorage(this WebApplicationBuilder builder)
    {
        // Every statement at information level would drown the log.
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        builder.Services.AddDbContextPool<GameDb>((services, options) =>
        {
            var settings = services.GetRequiredService<IOptions<ServerOptions>>().Value;
            if (!string.IsNullOrWhiteSpace(settings.PostgresConnectionString))
            {
                options.UseNpgsql(settings.PostgresConnectionString);
                return;
            }
            var folder = services.GetRequiredService<DataFolder>();
            var connection = new SqliteConnectionStringBuilder
            {
                DataSource = folder.File("kavelo.db"),
                Pooling = true,
                DefaultTimeout = 30,
            };
            options.UseSqlite(connection.ToString()).AddInterceptors(new SqlitePragmas());
        });
        return builder;
    }

    /// <summary>Creates the schema when the database is new, checks the durability settings and writes the default settings.</summary>
    public static async Task InitializeStorageAsync(this WebApplication app)
    {
        await using var scope = app.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<GameDb>();
        var log = scope.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Kavelo.Storage");
        if (!db.IsPostgres)
        {
            // WAL is a property of the database file; synchronous is per connection and set by SqlitePragmas.
            var mode = await Scalar(db, "PRAGMA journal_mode = WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"SQLite refused WAL mode (journal_mode is {mode}).");
        }
        var created = await db.Database.EnsureCreatedAsync();
        await CheckSchemaVersionAsync(db, created);
        if (!db.IsPostgres)
        {
            var sync = await Scalar(db, "PRAGMA synchronous;");
            if (sync != "2")
                throw new InvalidOperationException($"SQLite synchronous is {sync}, expected FULL (2).");
        }
        await ProtectLedgerAsync(db);
        foreach (var (key, value) in GameSettings.Defaults)
        {
            if (await db.Settings.FindAsync(key) == null)
                db.Settings.Add(new Setting { Key = key, Value = value });
        }
        try
        {
            await db.SaveChangesAsync();
        }
        catch (DbUpdateException e) when (Transactions.IsUniqueViolation(e))
        {
            // Another node wrote the defaults at the same moment.
        }
        log.LogInformation("Storage ready on {Provider}", db.IsPostgres ? "PostgreSQL" : "SQLite");
    }

    /// <summary>The schema is created whole at the first start; a database made by another version is refused rather than half used.</summary>
    private static async Task CheckSchemaVersionAsync(GameDb db, bool created)
    {
        var stored = await db.Settings.AsNoTracking().Where(s => s.Key == GameSettings.SchemaVersion).Select(s => s.Value).SingleOrDefaultAsync();
        if (stored == null && created)
        {
            db.Settings.Add(new Setting { Key = GameSettings.SchemaVersion, Value = GameSettings.CurrentSchemaVersion });
            await db.SaveChangesAsync();
            db.ChangeTracker.Clear();
            return;
        }
        if (stored != GameSettings.CurrentSchemaVersion)
            throw new InvalidOperationException(
                $"The database's schema version is {stored ?? "unknown"}; this server needs {GameSettings.CurrentSchemaVersion}. Use a new data folder or database.");
    }

    /// <summary>Ledger entries are never changed or deleted, whoever asks: a mistake is mended by a new entry.</summary>
    private static async Task ProtectLedgerAsync(GameDb db)
    {
        if (db.IsPostgres)
        {
            await db.Database.ExecuteSqlRawAsync(
                "CREATE OR REPLACE FUNCTION ledger_is_append_only() RETURNS trigger LANGUAGE plpgsql AS " +
                "$$ BEGIN RAISE EXCEPTION 'ledger entries are never changed or deleted'; END $$;");
            await db.Database.ExecuteSqlRawAsync(
                "DO $$ BEGIN IF NOT EXISTS (SELECT 1 FROM pg_trigger WHERE tgname = 'ledger_append_only') THEN " +
                "CREATE TRIGGER ledger_append_only BEFORE UPDATE OR DELETE ON ledger FOR EACH ROW EXECUTE FUNCTION ledger_is_append_only(); " +
                "END IF; END $$;");
            return;
        }
        await db.Database.ExecuteSqlRawAsync(
            "CREATE TRIGGER IF NOT EXISTS ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger entries are never changed or deleted'); END;");
        await db.Database.ExecuteSqlRawAsync(
            "CREATE TRIGGER IF NOT EXISTS ledger_no_delete BEFORE DELETE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger entries are never changed or deleted'); END;");
    }

    private static async Task<string?> Scalar(GameDb db, string sql)
    {
        var connection = db.Database.GetDbConnection();
        await db.Database.OpenConnectionAsync();
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            return (await command.ExecuteScalarAsync())?.ToString();
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }
}

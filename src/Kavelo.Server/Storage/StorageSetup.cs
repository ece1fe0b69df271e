using Kavelo.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Storage;

/// <summary>Registers the database (SQLite in the data folder, or PostgreSQL by connection string) and prepares it at start.</summary>
public static class StorageSetup
{
    public static WebApplicationBuilder AddStorage(this WebApplicationBuilder builder)
    {
        // Every statement at information level would drown the log.
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        // The provider picks the context type, and with it the migrations; the rest of the server only sees GameDb.
        var postgres = builder.Configuration[$"{ServerOptions.Section}:{nameof(ServerOptions.PostgresConnectionString)}"];
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            var budget = Budget(builder.Configuration);
            var clustered = IsClustered(builder.Configuration);
            if (budget.Refusal(clustered) is { } refusal)
                throw new StartRefused(refusal);
            var pooled = Pooled(postgres, budget.GamePool(clustered), budget.WaitSeconds);
            builder.Services.AddDbContextPool<GameDb, PostgresGameDb>(options => options.UseNpgsql(pooled));
            return builder;
        }
        builder.Services.AddDbContextPool<GameDb, SqliteGameDb>((services, options) =>
        {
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

    public static DatabaseOptions Budget(IConfiguration configuration) =>
        configuration.GetSection($"{ServerOptions.Section}:Database").Get<DatabaseOptions>() ?? new DatabaseOptions();

    public static bool IsClustered(IConfiguration configuration) =>
        string.Equals(configuration["Rooms:Cluster:Clustering"], "AdoNet", StringComparison.OrdinalIgnoreCase);

    /// <summary>The connection string with its pool held to <paramref name="pool"/> (or less, where it says less) and its wait for a free connection.</summary>
    public static string Pooled(string connectionString, int pool, int waitSeconds)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, pool);
        builder.MinPoolSize = Math.Min(builder.MinPoolSize, builder.MaxPoolSize);
        builder.Timeout = Math.Max(1, waitSeconds);
        return builder.ConnectionString;
    }

    /// <summary>Brings the schema up to date, checks the durability settings and writes the default settings.</summary>
    public static async Task InitializeStorageAsync(this WebApplication app)
    {
        await using var scope = app.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<GameDb>();
        var log = scope.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Kavelo.Storage");
        if (!db.IsPostgres)
        {
            // SQLite gives the WAL and shared-memory files the mode of the database file, so a private database keeps them private.
            var folder = scope.ServiceProvider.GetRequiredService<DataFolder>();
            folder.PrivateFile("kavelo.db");
            foreach (var companion in new[] { "kavelo.db-wal", "kavelo.db-shm", "kavelo.db-journal" })
                folder.Restrict(companion);
            // WAL is a property of the database file; synchronous is per connection and set by SqlitePragmas.
            var mode = await Scalar(db, "PRAGMA journal_mode = WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"SQLite refused WAL mode (journal_mode is {mode}).");
        }
        await SchemaMigrations.ApplyAsync(db, log);
        if (!db.IsPostgres)
        {
            var sync = await Scalar(db, "PRAGMA synchronous;");
            if (sync != "2")
                throw new InvalidOperationException($"SQLite synchronous is {sync}, expected FULL (2).");
        }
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

    internal static async Task<string?> Scalar(GameDb db, string sql)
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

using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql;

namespace Kavelo.Server.Tests.Storage;

/// <summary>A data folder and a database of its own (PostgreSQL when KAVELO_TEST_POSTGRES is set, else SQLite in the folder) for start-up tests.</summary>
public sealed class TestStore : IAsyncDisposable
{
    private readonly DirectoryInfo _folder;
    private readonly string? _postgres;
    private readonly string? _postgresAdmin;
    private readonly string? _postgresDatabase;

    private TestStore(DirectoryInfo folder, string? postgresAdmin, string? postgresDatabase)
    {
        _folder = folder;
        _postgresAdmin = postgresAdmin;
        _postgresDatabase = postgresDatabase;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", $"--Kavelo:DataFolder={folder.FullName}" };
        if (postgresAdmin != null)
        {
            _postgres = new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = postgresDatabase, MaxPoolSize = 5 }.ToString();
            args.Add($"--Kavelo:PostgresConnectionString={_postgres}");
        }
        Args = [.. args];
    }

    public string[] Args { get; }

    public static TestStore Create()
    {
        var admin = Environment.GetEnvironmentVariable(GameServer.PostgresVariable);
        var folder = Directory.CreateTempSubdirectory("kavelo-startup-");
        return string.IsNullOrWhiteSpace(admin)
            ? new TestStore(folder, null, null)
            : new TestStore(folder, admin, "kavelo_test_" + Guid.NewGuid().ToString("N")[..12]);
    }

    /// <summary>The server's context for this store's provider, outside any server.</summary>
    public GameDb Open() => _postgres != null
        ? new PostgresGameDb(new DbContextOptionsBuilder<PostgresGameDb>().UseNpgsql(_postgres).Options)
        : OpenSqlite(Path.Combine(_folder.FullName, "kavelo.db"));

    public static GameDb OpenSqlite(string file) =>
        new SqliteGameDb(new DbContextOptionsBuilder<SqliteGameDb>().UseSqlite($"Data Source={file};Pooling=False").Options);

    /// <summary>
    /// Leaves the database as the server made it before migrations: the Initial schema (which the schema test holds to the old
    /// one), the stamp "schema_version" "1", and no migration history (or, if asked, an empty history table).
    /// </summary>
    public async Task MakeLegacyAsync(bool emptyHistoryTable)
    {
        await using var db = Open();
        await db.GetService<IMigrator>().MigrateAsync(SchemaMigrations.InitialName);
        if (emptyHistoryTable)
            await db.Database.ExecuteSqlRawAsync("DELETE FROM \"__EFMigrationsHistory\"");
        else
            await db.Database.ExecuteSqlRawAsync("DROP TABLE \"__EFMigrationsHistory\"");
        if (!db.IsPostgres)
            await db.Database.ExecuteSqlRawAsync("DROP TABLE IF EXISTS \"__EFMigrationsLock\"");
        db.Settings.Add(new Setting { Key = SchemaMigrations.LegacyVersionKey, Value = SchemaMigrations.LegacyVersion });
        await db.SaveChangesAsync();
    }

    public async ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        if (_postgresDatabase != null)
            await PostgresDatabases.DropAsync(_postgresAdmin!, _postgresDatabase);
        _folder.Delete(recursive: true);
    }
}

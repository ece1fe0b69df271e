/*
 * Checks what a server start does to its database in each state it may find it: empty, made before
 * migrations, migrated further than this server knows, or without a usable version. Each test gets
 * its own TestStore, prepares the database through a context outside the server, then calls
 * ServerApp.BuildAsync, which migrates or refuses while building, so the app need not run.
 * Afterwards a new context reads what is left. The last test works on a SQLite file directly and
 * compares the initial migration with LegacySqliteSchema.
 */
using Kavelo.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;

namespace Kavelo.Server.Tests.Storage;

/// <summary>The schema at start: migrations on a new database, taking over one from before migrations, refusing strangers.</summary>
public class StartupTests
{
    [Fact]
    public async Task A_new_database_gets_every_migration_its_history_and_a_ledger_that_refuses_changes()
    {
        await using var store = TestStore.Create();
        // Building is the whole step under test; the app is disposed at once, before the test
        // opens the database itself.
        await using (await ServerApp.BuildAsync(store.Args))
        {
        }
        // A second start on the same database finds nothing to do.
        await using (await ServerApp.BuildAsync(store.Args))
        {
        }

        await using var db = store.Open();
        Assert.NotEmpty(db.Database.GetMigrations());
        Assert.Equal(db.Database.GetMigrations(), await db.Database.GetAppliedMigrationsAsync());
        Assert.Empty(await db.Database.GetPendingMigrationsAsync());
        // Just these two keys: a new database carries no old version stamp.
        Assert.Equal(["boat_complexity", "boat_status"], await db.Settings.Select(s => s.Key).OrderBy(k => k).ToListAsync());

        // The row must be there first: SQLite's triggers fire per row, so on an empty ledger the
        // update and delete below would succeed.
        await db.Database.ExecuteSqlRawAsync(
            "INSERT INTO ledger (player_id, wallet_type, amount_paise, use_of, notes, key, created_at) VALUES (1, 'play_balance', 100, 'x', 'x', 'k1', 0)");
        // Any exception type is accepted, as SQLite and PostgreSQL each throw their own.
        await Assert.ThrowsAnyAsync<Exception>(() => db.Database.ExecuteSqlRawAsync("UPDATE ledger SET amount_paise = 1"));
        await Assert.ThrowsAnyAsync<Exception>(() => db.Database.ExecuteSqlRawAsync("DELETE FROM ledger"));
        await Assert.ThrowsAnyAsync<Exception>(() => db.Database.ExecuteSqlRawAsync("INSERT INTO wallets (player_id, play_paise, winning_paise, bonus_paise, held_paise) VALUES (1, -1, 0, 0, 0)"));
        // Still 100, so neither the update to 1 nor the delete left a trace.
        Assert.Equal(100, await db.Ledger.SumAsync(l => l.AmountPaise));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // what a start that failed halfway through its first migration leaves behind
    public async Task A_database_made_before_migrations_is_taken_over_with_its_data(bool emptyHistoryTable)
    {
        await using var store = TestStore.Create();
        await store.MakeLegacyAsync(emptyHistoryTable);
        await using (var db = store.Open())
        {
            // The first player in an empty table gets id 1, the id the wallet row below is written
            // for.
            db.Players.Add(new Player { Email = "old@example.in", FirstName = "Old", ReferCode = "OLD1", JoinCode = "J1" });
            await db.SaveChangesAsync();
            await db.Database.ExecuteSqlRawAsync("INSERT INTO wallets (player_id, play_paise, winning_paise, bonus_paise, held_paise) VALUES (1, 500, 700, 0, 0)");
        }

        await using (await ServerApp.BuildAsync(store.Args))
        {
        }

        await using (var db = store.Open())
        {
            Assert.Equal(db.Database.GetMigrations(), await db.Database.GetAppliedMigrationsAsync());
            Assert.Equal("old@example.in", (await db.Players.SingleAsync()).Email);
            Assert.Equal(700, (await db.Wallets.SingleAsync()).WinningPaise);
            // The old stamp is gone, so that a server from before migrations refuses the database from now on.
            Assert.False(await db.Settings.AnyAsync(s => s.Key == SchemaMigrations.LegacyVersionKey));
            // The type 'bonus' is not one of the three allowed (it would be 'bonus_balance'), so
            // the insert fails only if the check is still in force after the takeover.
            await Assert.ThrowsAnyAsync<Exception>(() => db.Database.ExecuteSqlRawAsync(
                "INSERT INTO ledger (player_id, wallet_type, amount_paise, use_of, notes, key, created_at) VALUES (1, 'bonus', 1, 'x', 'x', 'k1', 0)"));
        }
        // Another start must now accept the database as a migrated one, although its old stamp is
        // gone.
        await using (await ServerApp.BuildAsync(store.Args))
        {
        }
    }

    /// <summary>
    /// The first value picks how the test prepares the database, the second is the part of the
    /// refusal's message that must appear.
    /// </summary>
    public static TheoryData<string, string> Strangers => new()
    {
        { "newer", "migrated by a newer server (migrations 29991231000000_Later are unknown here)" },
        { "version 0", "schema version is 0" },
        { "no version", "schema version is unknown" },
    };

    [Theory]
    [MemberData(nameof(Strangers))]
    public async Task A_database_from_a_newer_server_or_of_unknown_origin_is_refused_and_left_alone(string kind, string message)
    {
        await using var store = TestStore.Create();
        if (kind == "newer")
        {
            // A real start brings the database fully up to date, so the one unknown history row
            // added next is all that sets it apart.
            await using (await ServerApp.BuildAsync(store.Args))
            {
            }
            await using var db = store.Open();
            var history = db.GetService<IHistoryRepository>();
            // The history repository writes the insert itself, so it suits either database.
            await db.Database.ExecuteSqlRawAsync(history.GetInsertScript(new HistoryRow("29991231000000_Later", ProductInfo.GetVersion())));
        }
        else
        {
            // Without a history table the stamp in settings is what tells the version: set to 0 in
            // one case, removed in the other.
            await store.MakeLegacyAsync(emptyHistoryTable: false);
            await using var db = store.Open();
            if (kind == "version 0")
                await db.Database.ExecuteSqlRawAsync("UPDATE settings SET value = '0' WHERE key = 'schema_version'");
            else
                await db.Database.ExecuteSqlRawAsync("DELETE FROM settings");
        }
        // Taken before the refused start, to compare with afterwards. For the two old kinds the
        // list is empty, since EF Core reports no applied migrations where there is no history
        // table.
        var applied = await AppliedAsync(store);

        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerApp.BuildAsync(store.Args));

        Assert.Contains(message, refusal.Message);
        Assert.Equal(applied, await AppliedAsync(store));
    }

    /// <summary>
    /// Runs on SQLite even when the other tests use PostgreSQL, because the kept statements are
    /// SQLite's own text.
    /// </summary>
    [Fact]
    public async Task The_initial_migration_builds_on_SQLite_exactly_the_schema_the_server_made_before_migrations()
    {
        var folder = Directory.CreateTempSubdirectory("kavelo-schema-");
        try
        {
            await using (var db = TestStore.OpenSqlite(Path.Combine(folder.FullName, "kavelo.db")))
            {
                // Stops at the initial migration; later ones may move the schema on from the old
                // one.
                await db.GetService<IMigrator>().MigrateAsync(SchemaMigrations.InitialName);
                // Leaves out SQLite's automatic indexes, which have no SQL, and EF Core's own
                // tables. The underscores are escaped because LIKE takes a bare one for any
                // character. EF Core reads a single-value query from a column named Value.
                var schema = await db.Database.SqlQueryRaw<string>(
                    "SELECT sql AS Value FROM sqlite_master WHERE sql IS NOT NULL AND name NOT LIKE '\\_\\_EFMigrations%' ESCAPE '\\'").ToListAsync();
                Assert.Equal(LegacySqliteSchema.Statements.Order(StringComparer.Ordinal), schema.Order(StringComparer.Ordinal));
            }
        }
        finally
        {
            // Pooled connections can keep the file open, which on Windows would stop the folder
            // from being deleted.
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Opens a context of its own for each reading, so the list comes from the database as it is at
    /// that moment.
    /// </summary>
    private static async Task<List<string>> AppliedAsync(TestStore store)
    {
        await using var db = store.Open();
        return (await db.Database.GetAppliedMigrationsAsync()).ToList();
    }
}

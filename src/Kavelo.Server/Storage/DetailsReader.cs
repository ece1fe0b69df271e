/*
 * Reads a player joined with the wallet through one fixed SQL text, without going through GameDb.
 * The constructor picks the provider once: a connection string that is not blank gives a
 * PostgreSQL data source with its own pool, otherwise a read-only SQLite file is used. On SQLite,
 * ReadAsync takes a ready command from the idle bag or opens a new one, and puts it back after a
 * good read, so a command serves one caller at a time. DisposeAsync closes what lies in the bag,
 * so it belongs after the last read has ended.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using Kavelo.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Kavelo.Server.Storage;

/// <summary>The hottest read, a player's details with the balances, as one prepared statement on kept-open connections.</summary>
public sealed class DetailsReader : IAsyncDisposable
{
    public sealed record Row(long Id, string Email, string FirstName, string? MobileNo, string ReferCode, string JoinCode, bool Banned,
        int NoOfLoose, int NoOfTotalWin, string ImageFile, long PlayPaise, long WinningPaise, long BonusPaise, long HeldPaise);

    /// <summary>
    /// The column order is a contract with Map, which reads by position. The names are those GameDb
    /// derives with Snake, so renaming a property there breaks this text without a compile error.
    /// The inner join yields no row for a player without a wallet.
    /// </summary>
    private const string Sql = "SELECT p.id, p.email, p.first_name, p.mobile_no, p.refer_code, p.join_code, p.banned, p.no_of_loose, p.no_of_total_win, p.image_file, " +
        "w.play_paise, w.winning_paise, w.bonus_paise, w.held_paise FROM players p JOIN wallets w ON w.player_id = p.id WHERE p.id = @id";

    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;
    /// <summary>
    /// Each command keeps its own open connection. Nothing trims the bag, so 8 overlapping reads
    /// can leave 8 connections open until disposal.
    /// </summary>
    private readonly ConcurrentBag<SqliteCommand> _idle = [];

    public DetailsReader(IOptions<ServerOptions> options, DataFolder folder, IConfiguration configuration)
    {
        var settings = options.Value;
        if (!string.IsNullOrWhiteSpace(settings.PostgresConnectionString))
        {
            // Its own pool, its part of the node's share of the database budget.
            var budget = StorageSetup.Budget(configuration);
            var pooled = StorageSetup.Pooled(settings.PostgresConnectionString, budget.ReaderPool(StorageSetup.IsClustered(configuration)), budget.WaitSeconds);
            // Npgsql's automatic preparation is off by default; this lets a statement repeated on
            // a connection be prepared there and reused.
            _postgres = new NpgsqlDataSourceBuilder(new NpgsqlConnectionStringBuilder(pooled) { MaxAutoPrepare = 20 }.ToString()).Build();
        }
        else
            _sqlite = new SqliteConnectionStringBuilder { DataSource = folder.File("kavelo.db"), Pooling = true, Mode = SqliteOpenMode.ReadOnly }.ToString();
    }

    public async Task<Row?> ReadAsync(long playerId)
    {
        if (_postgres != null)
        {
            await using var command = _postgres.CreateCommand(Sql);
            command.Parameters.AddWithValue("id", playerId);
            await using var reader = await command.ExecuteReaderAsync();
            return await reader.ReadAsync() ? Map(reader) : null;
        }
        if (!_idle.TryTake(out var sqlite))
            sqlite = await OpenSqliteAsync();
        Row? row;
        try
        {
            sqlite.Parameters[0].Value = playerId;
            await using (var reader = await sqlite.ExecuteReaderAsync())
                row = await reader.ReadAsync() ? Map(reader) : null;
        }
        catch
        {
            // A failed command is closed instead of going back to the bag. Disposing a command
            // leaves its connection open, hence the second disposal.
            var connection = sqlite.Connection;
            await sqlite.DisposeAsync();
            if (connection != null)
                await connection.DisposeAsync();
            throw;
        }
        // Back to the pool only once its reader is closed: a command handed on with an open reader refuses its next caller.
        _idle.Add(sqlite);
        return row;
    }

    private async Task<SqliteCommand> OpenSqliteAsync()
    {
        // Read-only mode does not create a missing file, so the database must exist before the
        // first read.
        var connection = new SqliteConnection(_sqlite);
        await connection.OpenAsync();
        await using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA busy_timeout = 10000;";
            await pragma.ExecuteNonQueryAsync();
        }
        var command = connection.CreateCommand();
        command.CommandText = Sql;
        // The only parameter, which is why ReadAsync can set it by index 0 before each run.
        command.Parameters.Add(new SqliteParameter("@id", 0L));
        command.Prepare();
        return command;
    }

    private static Row Map(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4), r.GetString(5), r.GetBoolean(6),
        r.GetInt32(7), r.GetInt32(8), r.GetString(9), r.GetInt64(10), r.GetInt64(11), r.GetInt64(12), r.GetInt64(13));

    public async ValueTask DisposeAsync()
    {
        while (_idle.TryTake(out var command))
        {
            var connection = command.Connection;
            await command.DisposeAsync();
            if (connection != null)
                await connection.DisposeAsync();
        }
        if (_postgres != null)
            await _postgres.DisposeAsync();
    }
}

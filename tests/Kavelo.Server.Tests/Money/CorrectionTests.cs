/*
 * Checks that a balance changes only through ledger entries and cannot go below zero. The first
 * test goes through the operator's corrections endpoint and reads the result from the player's
 * history and wallet. The others send raw SQL past the application's own checks, so that only the
 * database can refuse, and then read the data again to see that it is unchanged.
 */
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Money;

public class CorrectionTests
{
    [Fact]
    public async Task A_correction_is_a_counted_ledger_entry_and_cannot_take_a_balance_below_zero()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "play_balance", 20);
        // One paisa more than the 20 credited, which makes it the smallest amount that would
        // overdraw the balance.
        var (below, _) = await server.AdminJsonAsync(HttpMethod.Post, "/admin/corrections", new { player_id = player.IdText, wallet_type = "play_balance", amount = "-20.01", notes = "oops" });
        Assert.Equal(400, below);
        var (ok, _) = await server.AdminJsonAsync(HttpMethod.Post, "/admin/corrections", new { player_id = player.IdText, wallet_type = "play_balance", amount = "-2.5", notes = "mend", key = "k1" });
        Assert.Equal(200, ok);
        // The same key a second time answers 409, so a correction that is sent again is not booked
        // twice.
        var (again, _) = await server.AdminJsonAsync(HttpMethod.Post, "/admin/corrections", new { player_id = player.IdText, wallet_type = "play_balance", amount = "-2.5", notes = "mend", key = "k1" });
        Assert.Equal(409, again);

        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        var rows = history.GetProperty("data").EnumerateArray().ToArray();
        // One row for the credit of 20 and one for the debit; the overdraft and the repeat left
        // none. A debit is shown as a positive amount with its direction in type, and 20 - 2.5
        // leaves the 17.5 checked below.
        Assert.Equal(2, rows.Length);
        Assert.All(rows, r => Assert.Equal("corrections", r.GetProperty("use_of").GetString()));
        Assert.Equal(("debit", "2.5"), (rows[1].GetProperty("type").GetString(), rows[1].GetProperty("amount").GetString()));
        Assert.Equal("17.5", (await player.DetailsAsync()).GetProperty("wallet").GetProperty("current_amount").GetString());
    }

    [Fact]
    public async Task The_database_itself_refuses_a_negative_balance()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        // Any exception type is accepted, since it depends on the database in use, which may be
        // SQLite or PostgreSQL.
        await Assert.ThrowsAnyAsync<Exception>(() => server.WithDbAsync(db =>
            Microsoft.EntityFrameworkCore.RelationalDatabaseFacadeExtensions.ExecuteSqlRawAsync(db.Database, "UPDATE wallets SET bonus_paise = -1 WHERE player_id = {0}", player.Id)));
        Assert.Equal(0, (await server.WalletAsync(player.Id)).BonusPaise);
    }

    [Theory]
    [InlineData("UPDATE ledger SET amount_paise = 100000 WHERE player_id = {0}")]
    [InlineData("DELETE FROM ledger WHERE player_id = {0}")]
    public async Task The_database_refuses_to_change_or_delete_a_ledger_entry(string sql)
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        // The entry has to exist first: without a row to match, either statement would succeed and
        // change nothing.
        await server.CreditAsync(player.Id, "play_balance", 20);
        await Assert.ThrowsAnyAsync<Exception>(() => server.WithDbAsync(db =>
            Microsoft.EntityFrameworkCore.RelationalDatabaseFacadeExtensions.ExecuteSqlRawAsync(db.Database, sql, player.Id)));
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        // A single row that still reads 20 rules out both the changed amount and the deletion.
        Assert.Equal("20", Assert.Single(history.GetProperty("data").EnumerateArray()).GetProperty("amount").GetString());
    }
}

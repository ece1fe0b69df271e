using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Money;

public class WithdrawalTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    private static Task<(int Status, System.Text.Json.JsonElement Body)> Paytm(PlayerClient player, string amount) =>
        player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", amount), ("payment_type", "PAYTM"), ("mobile_number", "9876543210"));

    [Theory]
    [InlineData("59")]
    [InlineData("5001")]
    [InlineData("60.5")]
    [InlineData("-100")]
    [InlineData("NaN")]
    [InlineData("1e3")]
    [InlineData("99999999999999999999")]
    [InlineData("100; DROP TABLE wallets")]
    [InlineData("")]
    public async Task Amounts_outside_60_to_5000_whole_coins_are_refused_and_change_nothing(string amount)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 6000);
        var (status, body) = await Paytm(player, amount);
        Assert.Equal(400, status);
        Assert.Equal("fail", body.GetProperty("status").GetString());
        Assert.Equal(0, (await server.WalletAsync(player.Id)).HeldPaise);
    }

    [Fact]
    public async Task A_pending_request_holds_winnings_so_that_two_requests_cannot_exceed_them()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 100);
        await server.CreditAsync(player.Id, "play_balance", 500);
        Assert.Equal(200, (await Paytm(player, "60")).Status);
        // Deposits do not count: only winnings less pending requests may be withdrawn.
        var (second, body) = await Paytm(player, "60");
        Assert.Equal(400, second);
        Assert.Equal("Insufficient Balance", body.GetProperty("message").GetString());

        var (_, list) = await player.PostOwnAsync("/api/wallet/withdraw/request");
        Assert.Equal("Success", list.GetProperty("status").GetString());
        var row = Assert.Single(list.GetProperty("data").EnumerateArray());
        Assert.Equal("1", row.GetProperty("status").GetString());
        Assert.Equal("60", row.GetProperty("amt_withdraw").GetString());
        Assert.True(DateTime.TryParse(row.GetProperty("created_at").GetString(), out _));
        // A hold is not a debit: the details still show the whole amount, the client subtracts holds itself.
        Assert.Equal("600", (await player.DetailsAsync()).GetProperty("wallet").GetProperty("current_amount").GetString());
    }

    [Fact]
    public async Task Approval_debits_the_winnings_once_and_rejection_releases_the_hold()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 200);
        await player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", "100"), ("payment_type", "BANK TRANSFER"), ("account_number", "1234567890"), ("ifsc_code", "SBIN0001234"));
        await Paytm(player, "70");
        var (_, list) = await player.PostOwnAsync("/api/wallet/withdraw/request");
        var ids = list.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("id").GetString()).ToArray();

        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{ids[0]}/approve", new { transaction_number = "TXN42" })).Status);
        Assert.Equal(409, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{ids[0]}/approve", new { transaction_number = "TXN43" })).Status);
        Assert.Equal(409, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{ids[0]}/reject")).Status);
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{ids[1]}/reject")).Status);

        var wallet = await server.WalletAsync(player.Id);
        Assert.Equal(100_00, wallet.WinningPaise);
        Assert.Equal(0, wallet.HeldPaise);
        (_, list) = await player.PostOwnAsync("/api/wallet/withdraw/request");
        var rows = list.GetProperty("data").EnumerateArray().ToArray();
        Assert.Equal(("4", "TXN42"), (rows[0].GetProperty("status").GetString(), rows[0].GetProperty("transcation_number").GetString()));
        Assert.Equal("2", rows[1].GetProperty("status").GetString());
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        var debit = history.GetProperty("data").EnumerateArray().Last();
        Assert.Equal(("debit", "100", "winning_balance"), (debit.GetProperty("type").GetString(), debit.GetProperty("amount").GetString(), debit.GetProperty("wallet_type").GetString()));
    }

    [Fact]
    public async Task Two_hundred_parallel_requests_never_hold_more_than_the_winnings()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:MoneyWritesPerMinute=100000");
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 1000);
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Paytm(player, "60")));
        Assert.All(answers, a => Assert.True(a.Status is 200 or 400, $"unexpected {a.Status}: {a.Body}"));
        Assert.Equal(16, answers.Count(a => a.Status == 200));
        var wallet = await server.WalletAsync(player.Id);
        Assert.Equal(16 * 60_00, wallet.HeldPaise);
        Assert.Equal(1000_00, wallet.WinningPaise);
    }
}

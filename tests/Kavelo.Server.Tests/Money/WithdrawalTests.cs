/*
 * Drives the withdrawal endpoints over HTTP as a signed-in player and checks the answers against
 * the wallet, the request list and the history. A test credits winnings first, then asks for a
 * payout, and where a decision matters it plays the admin who approves or rejects by request id.
 * Requests speak in whole coins while the wallet is read in paise, so 60 coins are held as 60_00.
 * The table of bad amounts shares one server, since each row signs in its own player; the other
 * tests start their own, some with changed limits or a moved clock.
 */
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Money;

public class WithdrawalTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    /// <summary>
    /// Returns status and body without asserting, so callers can check refusals as well as
    /// successes. The mobile number is fixed and filled in, which leaves the amount as the one
    /// thing that can be refused about the form.
    /// </summary>
    private static Task<(int Status, System.Text.Json.JsonElement Body)> Paytm(PlayerClient player, string amount) =>
        player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", amount), ("payment_type", "PAYTM"), ("mobile_number", "9876543210"));

    /// <summary>
    /// 59 and 5001 lie one coin outside the limits, 60.5 is in range but not whole, 1e3 would be a
    /// valid 1000 if exponents were read, and the run of nines does not fit a 64-bit integer.
    /// </summary>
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
        // 6000 covers even 5001. A short balance is answered with 400 too, so a smaller credit
        // would let that row pass for the wrong reason.
        await server.CreditAsync(player.Id, "winning_balance", 6000);
        var (status, body) = await Paytm(player, amount);
        Assert.Equal(400, status);
        Assert.Equal("fail", body.GetProperty("status").GetString());
        // The player is new, so anything above zero here would be a hold left by the refused
        // request.
        Assert.Equal(0, (await server.WalletAsync(player.Id)).HeldPaise);
    }

    [Fact]
    public async Task A_pending_request_holds_winnings_so_that_two_requests_cannot_exceed_them()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 100);
        // Together the two balances make 600, so the 110 asked for next is within the total and
        // still above the 100 of winnings.
        await server.CreditAsync(player.Id, "play_balance", 500);
        // Deposits do not count: only winnings may be withdrawn.
        var (over, body) = await Paytm(player, "110");
        Assert.Equal((400, "Insufficient Balance"), (over, body.GetProperty("message").GetString()));
        Assert.Equal(200, (await Paytm(player, "60")).Status);
        // After the first hold 40 remain, too little for another 60. The expected message shows
        // that the pending request is reported ahead of the short balance.
        var (second, refusal) = await Paytm(player, "60");
        Assert.Equal((409, "A withdrawal is already pending"), (second, refusal.GetProperty("message").GetString()));

        var (_, list) = await player.PostOwnAsync("/api/wallet/withdraw/request");
        Assert.Equal("Success", list.GetProperty("status").GetString());
        // Three requests were sent; a single row means the two refused ones were not recorded.
        var row = Assert.Single(list.GetProperty("data").EnumerateArray());
        Assert.Equal("1", row.GetProperty("status").GetString());
        Assert.Equal("60", row.GetProperty("amt_withdraw").GetString());
        Assert.True(DateTime.TryParse(row.GetProperty("created_at").GetString(), out _));
        // A hold is not a debit: the details still show the whole amount, the client subtracts holds itself.
        var wallet = (await player.DetailsAsync()).GetProperty("wallet");
        // 500 played-in plus 100 won gives 600, and 100 won less 60 held gives 40 withdrawable.
        Assert.Equal(("600", "500", "100", "60", "40"), (wallet.GetProperty("current_amount").GetString(), wallet.GetProperty("play_amount").GetString(),
            wallet.GetProperty("winning_amount").GetString(), wallet.GetProperty("held_amount").GetString(), wallet.GetProperty("withdrawable_amount").GetString()));
    }

    [Fact]
    public async Task Approval_debits_the_winnings_once_and_rejection_releases_the_hold()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 200);
        // Awaits a request already under way, insists that it was accepted and returns its id,
        // which the admin addresses below need.
        async Task<string> Request(Task<(int Status, System.Text.Json.JsonElement Body)> request)
        {
            var (status, body) = await request;
            Assert.Equal(200, status);
            return body.GetProperty("data").GetProperty("id").GetString()!;
        }
        var bank = await Request(player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", "100"), ("payment_type", "BANK TRANSFER"), ("account_number", "1234567890"), ("ifsc_code", "SBIN0001234")));

        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{bank}/approve", new { transaction_number = "TXN42" })).Status);
        // A decision is final: neither a second approval nor a rejection may follow. The other
        // transaction number lets the list below show that TXN42 was not overwritten.
        Assert.Equal(409, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{bank}/approve", new { transaction_number = "TXN43" })).Status);
        Assert.Equal(409, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{bank}/reject")).Status);
        // Once the first is decided, the next may be asked for.
        var paytm = await Request(Paytm(player, "70"));
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{paytm}/reject")).Status);

        var wallet = await server.WalletAsync(player.Id);
        // Of 200 coins the approved 100 are gone; the rejected 70 are neither debited nor still
        // held.
        Assert.Equal(100_00, wallet.WinningPaise);
        Assert.Equal(0, wallet.HeldPaise);
        var (_, list) = await player.PostOwnAsync("/api/wallet/withdraw/request");
        var rows = list.GetProperty("data").EnumerateArray().ToArray();
        // Rows come oldest first: the bank request is approved (4), the Paytm one rejected (2). A
        // pending one reads 1. GetProperty throws on a missing key, so transcation_number must
        // match the response letter for letter.
        Assert.Equal(("4", "TXN42"), (rows[0].GetProperty("status").GetString(), rows[0].GetProperty("transcation_number").GetString()));
        Assert.Equal("2", rows[1].GetProperty("status").GetString());
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        // The newest history entry must be the approved payout; an entry written for the later
        // rejection would stand here instead.
        var debit = history.GetProperty("data").EnumerateArray().Last();
        Assert.Equal(("debit", "100", "winning_balance"), (debit.GetProperty("type").GetString(), debit.GetProperty("amount").GetString(), debit.GetProperty("wallet_type").GetString()));
    }

    [Fact]
    public async Task Requests_sent_at_once_leave_one_pending()
    {
        // The limit is raised so that the burst is turned away by the pending rule and not by rate
        // limiting.
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:MoneyWritesPerMinute=100000");
        var player = await server.SignInAsync();
        // One hold of 60 leaves 940, enough for another request, so a short balance cannot explain
        // the refusals.
        await server.CreditAsync(player.Id, "winning_balance", 1000);
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Paytm(player, "60")));
        Assert.Equal(1, answers.Count(a => a.Status == 200));
        Assert.All(answers.Where(a => a.Status != 200), a => Assert.Equal((409, "A withdrawal is already pending"), (a.Status, a.Body.GetProperty("message").GetString())));
        Assert.Equal(409, (await Paytm(player, "60")).Status);
        // Counting answers is not enough: the wallet must also show one hold of 60 coins, not
        // several.
        Assert.Equal(60_00, (await server.WalletAsync(player.Id)).HeldPaise);
    }

    /// <summary>
    /// The first row leaves both amount and number empty and expects the amount to be named, which
    /// fixes the order of the checks. In the fourth a lone space counts as an empty IFSC code.
    /// </summary>
    [Theory]
    [InlineData("PAYTM", "", "", "", "Amount field empty")]
    [InlineData("PAYTM", "100", "", "", "PAYTM number field empty")]
    [InlineData("BANK TRANSFER", "100", "", "SBIN0001234", "Account number field empty")]
    [InlineData("BANK TRANSFER", "100", "1234567890", " ", "IFSC CODE field empty")]
    [InlineData("PAYTM", "59", "9876543210", "", "Request amount must Rs.60 or above")]
    [InlineData("PAYTM", "5001", "9876543210", "", "Request amount must Rs.5000 or below")]
    public async Task A_refused_form_is_answered_in_the_forms_own_words(string type, string amount, string number, string ifsc, string message)
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 6000);
        // The number travels under the field its payment type reads; ifsc_code is sent for PAYTM
        // as well, where it is empty.
        var (status, body) = await player.PostOwnAsync("/api/withdraw/request", ("amt_withdraw", amount), ("payment_type", type),
            (type == "PAYTM" ? "mobile_number" : "account_number", number), ("ifsc_code", ifsc));
        Assert.Equal((400, message), (status, body.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task Payouts_follow_the_configured_limits_per_request_and_per_day()
    {
        // Against a daily limit of 500: 300 approved, 200 rejected and so given back, 201 refused
        // as 501 in all, then 200 accepted as exactly 500.
        await using var server = await GameServer.StartAsync("--Kavelo:Wallet:MaxWithdrawal=300", "--Kavelo:Wallet:DailyWithdrawalLimit=500");
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 2000);
        Assert.Equal("Request amount must Rs.300 or below", (await Paytm(player, "301")).Body.GetProperty("message").GetString());
        // Decides the newest request, the last in the list, so it must be called straight after
        // the request it is meant for. While one is pending the next would get 409.
        async Task Decide(string verdict)
        {
            var (_, list) = await player.PostOwnAsync("/api/wallet/withdraw/request");
            var id = list.GetProperty("data").EnumerateArray().Last().GetProperty("id").GetString();
            Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/withdrawals/{id}/{verdict}", new { transaction_number = "T" })).Status);
        }
        Assert.Equal(200, (await Paytm(player, "300")).Status);
        await Decide("approve");
        // A rejected request does not count against the day.
        Assert.Equal(200, (await Paytm(player, "200")).Status);
        await Decide("reject");
        // The refusal must leave nothing pending, or the request for 200 after it would be
        // answered 409.
        var (status, body) = await Paytm(player, "201");
        Assert.Equal((403, "Daily withdrawal limit reached"), (status, body.GetProperty("message").GetString()));
        Assert.Equal(200, (await Paytm(player, "200")).Status);
        await Decide("approve");
        // Today's 500 are used up, so the last 300 can only be accepted because the day has
        // changed on the server's clock.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(200, (await Paytm(player, "300")).Status);
    }
}

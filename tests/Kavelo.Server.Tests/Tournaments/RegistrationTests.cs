/*
 * Checks how a player gets a tournament seat, pays for it and gives it back, through the server's
 * own requests. A test creates a tournament, signs in and credits players, registers them, then
 * compares the answer with the wallet, the history or the tournament's details, so that a refusal
 * is also shown to have changed nothing. Tests that move the clock, need a list with one row or
 * raise the rate limits start their own server; the refused payments run on the shared one.
 */
using System.Text.Json;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Tournaments;

/// <summary>
/// The fixture's server lives as long as the class's tests, so a test using it must not advance its
/// clock or count on finding it empty.
/// </summary>
public class RegistrationTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    [Fact]
    public async Task A_free_tournament_is_listed_and_names_the_room_and_role_for_each_group_of_seats()
    {
        // A server of its own keeps the list to the one tournament created here, which
        // Assert.Single relies on.
        await using var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(seats: 2);
        var players = new List<PlayerClient>();
        // Three players for two seats: the third has to open a second room.
        for (var i = 0; i < 3; i++)
            players.Add(await server.SignInAsync());

        System.Text.Json.JsonElement list;
        using (var get = await players[0].Http.GetAsync("/api/tournament/list"))
            list = await GameServer.ReadAsync(get);
        Assert.Equal("Success", list.GetProperty("status").GetString());
        var row = Assert.Single(list.GetProperty("data").EnumerateArray());
        Assert.Equal(("0", "2", "1"), (row.GetProperty("bet_amount").GetString(), row.GetProperty("no_players").GetString(), row.GetProperty("no_of_winners").GetString()));
        // The list carries the next start's countdown and field, for rows that are right from their first frame.
        Assert.Equal(("300", "0"), (row.GetProperty("remainingtime").GetString(), row.GetProperty("count").GetString()));

        var answers = new List<System.Text.Json.JsonElement>();
        foreach (var p in players)
        {
            var (status, body) = await p.RegisterAsync(tournament, "0", "0");
            Assert.Equal(200, status);
            Assert.Equal("Success", body.GetProperty("status").GetString());
            answers.Add(body);
        }
        // The role follows the seat's place in its room, so the third player starts again as
        // "creater". The room numbers compared next confirm the split.
        Assert.Equal(["creater", "joiner", "creater"], answers.Select(a => a.GetProperty("operator").GetString()!).ToArray());
        Assert.Equal(answers[0].GetProperty("room_no").GetString(), answers[1].GetProperty("room_no").GetString());
        Assert.NotEqual(answers[0].GetProperty("room_no").GetString(), answers[2].GetProperty("room_no").GetString());

        var (_, details) = await players[1].PostAsync("/api/tournament/update", ("id", tournament.ToString()), ("player_id", players[1].IdText));
        // The count is 3 although the player's room holds two: it covers the whole start and not
        // one room. The role is the asking player's own.
        Assert.Equal(("300", "3", "1", "joiner"), (details.GetProperty("remainingtime").GetString(), details.GetProperty("count").GetString(),
            details.GetProperty("registered").GetString(), details.GetProperty("operator").GetString()));
        Assert.Equal("Cup", details.GetProperty("data").GetProperty("tournament_name").GetString());
    }

    /// <summary>
    /// Five percent of a fee of 100 is 5, so 95 and 5 is the largest bonus share allowed. Both
    /// wallets hold exactly those amounts and must end at zero.
    /// </summary>
    [Fact]
    public async Task A_paid_registration_debits_the_fee_from_the_chosen_balance_and_up_to_five_percent_bonus()
    {
        await using var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(fee: 100);
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "play_balance", 95);
        await server.CreditAsync(player.Id, "bonus_balance", 5);
        var (status, body) = await player.RegisterAsync(tournament, "95", "5");
        Assert.Equal(200, status);
        Assert.Equal("Success", body.GetProperty("status").GetString());
        var wallet = await server.WalletAsync(player.Id);
        Assert.Equal((0, 0), (wallet.PlayPaise, wallet.BonusPaise));
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        var debits = history.GetProperty("data").EnumerateArray().Where(r => r.GetProperty("type").GetString() == "debit").ToArray();
        // Sorted before comparing, so the test does not depend on which of the two debits was
        // written first.
        Assert.Equal(["bonus_balance:5", "play_balance:95"], debits.Select(d => d.GetProperty("wallet_type").GetString() + ":" + d.GetProperty("amount").GetString()).Order().ToArray());
    }

    /// <summary>
    /// Several rows add up to exactly 100, such as -5 with 105 or 95.001 with 4.999, so checking
    /// the sum alone would let them through. Each part has to be valid by itself.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "play_balance", 400)]          // pays nothing for a paid seat
    [InlineData("90", "10", "play_balance", 400)]        // more than 5 % from the bonus
    [InlineData("100", "0", "bonus_balance", 400)]       // the fee itself from the bonus
    [InlineData("100", "0", "winning_balance", 400)]     // winnings are empty
    [InlineData("-5", "105", "play_balance", 400)]       // negative part
    [InlineData("95.001", "4.999", "play_balance", 400)] // sub-paise amounts
    [InlineData("NaN", "0", "play_balance", 400)]
    public async Task A_registration_that_does_not_pay_the_fee_properly_is_refused_and_changes_nothing(string play, string bonus, string walletType, int expected)
    {
        var server = shared.Server;
        // Each case has its own tournament and player, which keeps the count below at 0 whatever
        // the other cases did on this server.
        var tournament = await server.CreateTournamentAsync(fee: 100);
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "play_balance", 100);
        // Play and bonus hold 100 each, so only the row that pays from winnings can fail for lack
        // of money; the others fail by the rules on how a fee is paid.
        await server.CreditAsync(player.Id, "bonus_balance", 100);
        var (status, body) = await player.RegisterAsync(tournament, play, bonus, walletType);
        Assert.Equal(expected, status);
        Assert.NotEqual("Success", body.GetProperty("status").GetString());
        var wallet = await server.WalletAsync(player.Id);
        Assert.Equal((100_00, 100_00), (wallet.PlayPaise, wallet.BonusPaise));
        var (_, details) = await player.PostAsync("/api/tournament/update", ("id", tournament.ToString()), ("player_id", player.IdText));
        // A refused payment must not leave a seat behind either.
        Assert.Equal("0", details.GetProperty("count").GetString());
    }

    [Fact]
    public async Task A_player_registers_once_per_cycle_and_not_after_registration_closes()
    {
        await using var server = await GameServer.StartAsync();
        // Starts fall at 300 and 900 seconds, so the clock steps below reach the end of the second
        // countdown and then the third.
        var tournament = await server.CreateTournamentAsync(fee: 10, startsInSeconds: 300, intervalSeconds: 600);
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "play_balance", 100);
        Assert.Equal(200, (await player.RegisterAsync(tournament, "10", "0")).Status);
        // 409 means already registered for this start; the 403 further down means that
        // registration is closed.
        Assert.Equal(409, (await player.RegisterAsync(tournament, "10", "0")).Status);
        // 890 seconds in, ten before the second start. The player has no seat in that cycle, so it
        // is the closing time that refuses him.
        server.Clock.Advance(TimeSpan.FromSeconds(300 + 600 - 10));
        Assert.Equal(403, (await player.RegisterAsync(tournament, "10", "0")).Status);
        // At 901 seconds the next cycle takes registrations again. Two paid seats out of 100 leave
        // 80_00.
        server.Clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(200, (await player.RegisterAsync(tournament, "10", "0")).Status);
        Assert.Equal(80_00, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    [Fact]
    public async Task Parallel_registrations_of_one_player_debit_the_fee_once()
    {
        // Thirty requests at once could otherwise meet the rate limit, and the single success
        // would prove nothing about the debit.
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:MoneyWritesPerMinute=100000");
        var tournament = await server.CreateTournamentAsync(fee: 10);
        var player = await server.SignInAsync();
        await server.CreditAsync(player.Id, "play_balance", 100);
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => player.RegisterAsync(tournament, "10", "0")));
        // The player has money for ten seats, so it is the one-seat rule and not an empty wallet
        // that stops the other 29.
        Assert.Equal(1, answers.Count(a => a.Status == 200));
        Assert.Equal(90_00, (await server.WalletAsync(player.Id)).PlayPaise);
    }

    /// <summary>
    /// A withdrawal undoes the payment but not the fact of having registered: the money returns to
    /// the same balances, the seat is freed, and the player cannot take another for this start.
    /// </summary>
    [Fact]
    public async Task A_registration_taken_back_before_the_start_refunds_the_wallets_it_came_from_once()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:MoneyWritesPerMinute=100000");
        var tournament = await server.CreateTournamentAsync(fee: 100, startsInSeconds: 300);
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        await server.CreditAsync(player.Id, "winning_balance", 95);
        await server.CreditAsync(player.Id, "bonus_balance", 5);
        await server.CreditAsync(other.Id, "play_balance", 100);
        Assert.Equal(200, (await player.RegisterAsync(tournament, "95", "5", "winning_balance")).Status);
        // The second player stays registered, so the count must fall from 2 to 1, and he is also
        // the one who tries to withdraw too late.
        Assert.Equal(200, (await other.RegisterAsync(tournament, "100", "0")).Status);

        Task<(int Status, JsonElement Body)> Withdraw() => player.PostOwnAsync("/api/tournament/registration/withdraw", ("tournament_id", tournament.ToString()));
        // Five withdrawals run at once; one may succeed, and the balances below would exceed 95_00
        // and 5_00 if a second one paid.
        var answers = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Withdraw()));
        Assert.Equal(1, answers.Count(a => a.Status == 200));
        var wallet = await server.WalletAsync(player.Id);
        Assert.Equal((95_00, 5_00), (wallet.WinningPaise, wallet.BonusPaise));
        var (_, details) = await other.PostAsync("/api/tournament/update", ("id", tournament.ToString()), ("player_id", other.IdText));
        Assert.Equal("1", details.GetProperty("count").GetString());
        var (_, mine) = await player.PostAsync("/api/tournament/update", ("id", tournament.ToString()), ("player_id", player.IdText));
        Assert.Equal(("0", "1"), (mine.GetProperty("registered").GetString(), mine.GetProperty("withdrawn").GetString()));
        // The wallet could pay again, so this 409 comes from the earlier withdrawal and not from a
        // lack of funds.
        Assert.Equal(409, (await player.RegisterAsync(tournament, "95", "5", "winning_balance")).Status);
        var (_, history) = await player.PostOwnAsync("/api/wallet/history");
        // Rows are compared in the order the history gives them: credits, debits, refunds. Each is
        // joined as kind:subject:wallet:amount, and a credit has no subject, hence the double
        // colon. A second refund would show up here as extra rows.
        Assert.Equal(
            ["correction::winning_balance:95", "correction::bonus_balance:5", "registration:Cup:winning_balance:95", "registration:Cup:bonus_balance:5", "refund:Cup:winning_balance:95", "refund:Cup:bonus_balance:5"],
            history.GetProperty("data").EnumerateArray().Select(r => string.Join(":", r.GetProperty("kind").GetString(), r.GetProperty("subject").GetString(), r.GetProperty("wallet_type").GetString(), r.GetProperty("amount").GetString())).ToArray());

        // Once registration has closed for the start, the seat is kept.
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        // Five seconds remain before the start. This player never withdrew, so the message shows
        // that the time is the reason for the refusal.
        var (late, refusal) = await other.PostOwnAsync("/api/tournament/registration/withdraw", ("tournament_id", tournament.ToString()));
        Assert.Equal((403, "This start is too near to withdraw"), (late, refusal.GetProperty("message").GetString()));
    }
}

/*
 * Drives a running GameServer through the money that follows a tournament registration: fees
 * handed back and prizes paid out. A test registers players, moves the server's clock to the
 * moment it needs, then either asks for a refund or records a room's ranking and sends win
 * reports, and finally reads the wallets. The order matters: players register before the clock
 * moves on, and a ranking is recorded before a report can be acknowledged. Requests name amounts
 * in whole units while wallets are compared in paise, so 95 is checked as 95_00.
 */
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Tournaments;

public class RefundAndPrizeTests
{
    /// <summary>
    /// Leaves both wallets empty: 95 play and 5 bonus are credited and then spent in full on the
    /// fee. Those amounts are fixed, so a fee other than 100 would no longer match what the players
    /// pay. The caller receives the server still running and has to dispose it.
    /// </summary>
    private static async Task<(GameServer Server, long Tournament, PlayerClient A, PlayerClient B, string RoomNo)> TwoRegisteredAsync(decimal fee = 100, decimal prize = 180)
    {
        var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(fee: fee, prize1: prize, startsInSeconds: 300);
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        var roomNo = "";
        foreach (var p in new[] { a, b })
        {
            await server.CreditAsync(p.Id, "play_balance", 95);
            await server.CreditAsync(p.Id, "bonus_balance", 5);
            var (status, body) = await p.RegisterAsync(tournament, "95", "5");
            Assert.Equal(200, status);
            // Overwritten on each pass, so the last answer's number is kept; the tests record both
            // players under it.
            roomNo = body.GetProperty("room_no").GetString()!;
        }
        return (server, tournament, a, b, roomNo);
    }

    /// <summary>
    /// The fee can be claimed back shortly before the start, but not as soon as the seat is taken.
    /// The same request is tried at 0 and at 291 seconds of a 300 second countdown to show both
    /// sides.
    /// </summary>
    [Fact]
    public async Task A_refund_before_the_hand_over_is_refused_and_after_it_returns_exactly_what_was_debited_once()
    {
        var (server, tournament, a, _, _) = await TwoRegisteredAsync();
        await using var _ = server;
        Assert.Equal(403, (await a.RefundAsync(tournament, "95", "5")).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(291));
        // The request's own amounts are ignored: the refund is what the registration took.
        var (status, body) = await a.RefundAsync(tournament, "5000", "500", "winning_balance");
        Assert.Equal(200, status);
        Assert.Equal("refunded", body.GetProperty("status").GetString());
        var wallet = await server.WalletAsync(a.Id);
        // Nothing reaches the winning balance although the request named it; the 95 and 5 return
        // to the balances they came from.
        Assert.Equal((95_00, 5_00, 0), (wallet.PlayPaise, wallet.BonusPaise, wallet.WinningPaise));
        // A repeat answers 409, unlike the 403 of a refund asked too early, and the balance read
        // next shows that it added nothing.
        Assert.Equal(409, (await a.RefundAsync(tournament, "95", "5")).Status);
        Assert.Equal(95_00, (await server.WalletAsync(a.Id)).PlayPaise);
    }

    [Fact]
    public async Task A_loss_report_sent_without_playing_changes_no_refund()
    {
        // Whether the room's match was played is the referee's record, not a room-mate's word.
        var (server, tournament, a, b, _) = await TwoRegisteredAsync();
        await using var _ = server;
        server.Clock.Advance(TimeSpan.FromSeconds(300 + 5));
        // The report itself is accepted with 200, so the refunds below are granted in spite of it
        // and not because it failed.
        Assert.Equal(200, (await b.ReportLossAsync()).Status);
        Assert.Equal(200, (await a.RefundAsync(tournament)).Status);
        Assert.Equal(200, (await b.RefundAsync(tournament)).Status);
        Assert.Equal((95_00, 95_00), ((await server.WalletAsync(a.Id)).PlayPaise, (await server.WalletAsync(b.Id)).PlayPaise));
    }

    [Fact]
    public async Task A_refund_is_refused_after_the_refund_window_when_a_match_could_have_been_played()
    {
        var (server, tournament, a, _, _) = await TwoRegisteredAsync();
        await using var _ = server;
        // This is 181 seconds past the start. The test above gets its refund 5 seconds past the
        // start, so only the elapsed time separates the two outcomes; no room is recorded in
        // either.
        server.Clock.Advance(TimeSpan.FromSeconds(300 + 181));
        Assert.Equal(403, (await a.RefundAsync(tournament)).Status);
        Assert.Equal(0, (await server.WalletAsync(a.Id)).PlayPaise);
    }

    [Fact]
    public async Task The_ranking_pays_the_prize_once_and_a_win_report_only_acknowledges_the_prize_of_its_rank()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync(prize: 180);
        await using var __ = server;
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        // The order of the list is the ranking: a comes first and takes the prize, b comes second.
        await server.RecordRoomAsync(tournament, roomNo, [a, b]);
        // Checked before any report is sent, which shows that recording the room pays the prize by
        // itself.
        Assert.Equal(180_00, (await server.WalletAsync(a.Id)).WinningPaise);
        server.Clock.Advance(TimeSpan.FromSeconds(5 + 480));
        // The amount has to be the prize of the player's rank: 1000 is refused even though a did
        // win, because the prize is 180.
        var (wrong, wrongBody) = await a.ReportWinAsync("1000");
        Assert.Equal(403, wrong);
        Assert.NotEqual("Success", wrongBody.GetProperty("status").GetString());
        // The winner's report, and its repeat, answer what was paid; the same claim from the other seat is refused.
        for (var i = 0; i < 2; i++)
        {
            var (paid, paidBody) = await a.ReportWinAsync("180");
            Assert.Equal((200, "Success"), (paid, paidBody.GetProperty("status").GetString()));
        }
        Assert.Equal(403, (await b.ReportWinAsync("180")).Status);
        Assert.Equal(180_00, (await server.WalletAsync(a.Id)).WinningPaise);
        Assert.Equal(0, (await server.WalletAsync(b.Id)).WinningPaise);
        // The ranking counted one win and one loss; no report adds to them.
        var players = (await a.DetailsAsync()).GetProperty("players");
        Assert.Equal(("1", "0"), (players.GetProperty("no_of_total_win").GetString(), players.GetProperty("no_of_loose").GetString()));
        Assert.Equal("1", (await b.DetailsAsync()).GetProperty("players").GetProperty("no_of_loose").GetString());
    }

    [Fact]
    public async Task A_player_banned_when_the_match_is_ranked_is_neither_paid_nor_counted_until_unbanned()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync(prize: 180);
        await using var __ = server;
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        // The ban has to come before the room is recorded, since the player's standing at that
        // moment decides whether the ranking pays him.
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{a.Id}/ban")).Status);
        await server.RecordRoomAsync(tournament, roomNo, [a, b]);
        server.Clock.Advance(TimeSpan.FromSeconds(5 + 480));
        Assert.Equal(403, (await a.ReportWinAsync("180")).Status);
        Assert.Equal(0, (await server.WalletAsync(a.Id)).WinningPaise);
        // The refusal left the prize unpaid and the win uncounted (the details answer again once unbanned); nor is he
        // refunded: he played. Once unbanned, his report settles his result by the same ranking, once.
        Assert.Equal(403, (await a.RefundAsync(tournament)).Status);
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{a.Id}/unban")).Status);
        Assert.Equal("0", (await a.DetailsAsync()).GetProperty("players").GetProperty("no_of_total_win").GetString());
        Assert.Equal(200, (await a.ReportWinAsync("180")).Status);
        // The second report is acknowledged like the first; the wallet still holds a single 180_00
        // and not 360_00.
        Assert.Equal(200, (await a.ReportWinAsync("180")).Status);
        Assert.Equal(180_00, (await server.WalletAsync(a.Id)).WinningPaise);
    }

    [Fact]
    public async Task A_win_without_a_started_tournament_registration_credits_nothing()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        // With no fee the player can register without any credit, so a refused win cannot be put
        // down to an unpaid seat.
        var tournament = await server.CreateTournamentAsync(fee: 0, prize1: 50, startsInSeconds: 300);
        // A public or private match: no registration at all.
        Assert.Equal(403, (await player.ReportWinAsync("50")).Status);
        Assert.Equal(403, (await player.ReportWinAsync("")).Status);
        // Registered, but the cycle has not started yet.
        Assert.Equal(200, (await player.RegisterAsync(tournament, "0", "0")).Status);
        // The clock has not moved, so the start is still 300 seconds away.
        Assert.Equal(403, (await player.ReportWinAsync("50")).Status);
        Assert.Equal(0, (await server.WalletAsync(player.Id)).WinningPaise);
        Assert.Equal("0", (await player.DetailsAsync()).GetProperty("players").GetProperty("no_of_total_win").GetString());
    }

    [Fact]
    public async Task Four_seat_rooms_pay_each_prize_rank_once()
    {
        await using var server = await GameServer.StartAsync();
        // A third prize is set but only two winners are paid, so the player ranked third must get
        // nothing.
        var tournament = await server.CreateTournamentAsync(seats: 4, prize1: 100, prize2: 50, prize3: 20, winners: 2, startsInSeconds: 300);
        var players = new List<PlayerClient>();
        var roomNo = "";
        for (var i = 0; i < 4; i++)
        {
            players.Add(await server.SignInAsync());
            var (status, body) = await players[i].RegisterAsync(tournament, "0", "0");
            Assert.Equal(200, status);
            roomNo = body.GetProperty("room_no").GetString()!;
        }
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        await server.RecordRoomAsync(tournament, roomNo, players);
        server.Clock.Advance(TimeSpan.FromSeconds(605));
        Assert.Equal(200, (await players[0].ReportWinAsync("100")).Status);
        Assert.Equal(200, (await players[1].ReportWinAsync("50")).Status);
        // Third place claims second place's prize, which has already been acknowledged to
        // players[1].
        Assert.Equal(403, (await players[2].ReportWinAsync("50")).Status);
        Assert.Equal(403, (await players[3].ReportWinAsync("20")).Status); // only two places are paid
        var wallets = await Task.WhenAll(players.Select(p => server.WalletAsync(p.Id)));
        // Wallets come back in the order of the players, which is also the ranking: 100, 50, then
        // nothing for the last two.
        Assert.Equal(new long[] { 100_00, 50_00, 0, 0 }, wallets.Select(w => w.WinningPaise).ToArray());
    }

    [Fact]
    public async Task Parallel_refunds_and_win_claims_each_pay_once()
    {
        // The limits are raised so that the bursts below reach the payment code instead of being
        // turned away for their number.
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:MoneyWritesPerMinute=100000", "--Kavelo:RateLimits:RewardsPerMinute=100000");
        var tournament = await server.CreateTournamentAsync(fee: 10, prize1: 18, startsInSeconds: 300);
        var players = new List<PlayerClient>();
        var roomNos = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            players.Add(await server.SignInAsync());
            await server.CreditAsync(players[i].Id, "play_balance", 10);
            var (status, body) = await players[i].RegisterAsync(tournament, "10", "0");
            Assert.Equal(200, status);
            // All the numbers are kept because four players fill two rooms: players 0 and 1 share
            // the first, players 2 and 3 the second.
            roomNos.Add(body.GetProperty("room_no").GetString()!);
        }
        server.Clock.Advance(TimeSpan.FromSeconds(301));
        // Only the first room gets a ranking. The second stays unplayed, which is what leaves its
        // fees refundable one second after the start.
        await server.RecordRoomAsync(tournament, roomNos[0], players.Take(2));
        // Room one: both seats claim the prize many times at once. Room two: both seats ask for refunds many times at once.
        var claims = Enumerable.Range(0, 20).Select(i => players[i % 2].ReportWinAsync("18"));
        var refunds = Enumerable.Range(0, 20).Select(i => players[2 + i % 2].RefundAsync(tournament));
        var answers = await Task.WhenAll(claims.Concat(refunds));
        // Every claim of the winner acknowledges the prize the ranking paid; none of the other seat's does.
        Assert.Equal(Enumerable.Repeat((200, 403), 10), answers.Take(20).Chunk(2).Select(c => (c[0].Status, c[1].Status)));
        // Of 20 refund requests two succeed; the balances below show that this is one for each
        // player, 10_00 apiece.
        Assert.Equal(2, answers.Skip(20).Count(a => a.Status == 200));
        var wallets = await Task.WhenAll(players.Select(p => server.WalletAsync(p.Id)));
        Assert.Equal(18_00, wallets[0].WinningPaise + wallets[1].WinningPaise);
        Assert.Equal(new long[] { 10_00, 10_00 }, wallets.Skip(2).Select(w => w.PlayPaise).ToArray());
    }
}

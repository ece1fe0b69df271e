/*
 * Plays tournament matches through real room connections and checks what the referee's own record
 * then lets each player collect. TwoRegisteredAsync starts a server, registers two paying players
 * and moves the clock to five seconds before the start. A test then meets players in a room
 * through TournamentRoomClients, plays or tries to start the match, and sends win or refund
 * requests. Outcomes are read back from the replies, wallets, win counts and stored match records.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Tests.Tournaments;

/// <summary>Tournament results over the real server: only the referee's record of a match played in the room pays.</summary>
public class RefereeResultTests
{
    /// <summary>
    /// Whole currency units, as the API takes them. Wallets are asserted in paise, so a prize of 36
    /// shows up as 36_00.
    /// </summary>
    private const decimal Fee = 20, Prize = 36;

    /// <summary>
    /// The caller owns the returned server and must dispose it, which is why each test begins with
    /// an await using on it. Each player is credited exactly the fee, so the play balance is empty
    /// after registration and a later refund is visible as the whole balance.
    /// </summary>
    private static async Task<(GameServer Server, long Tournament, PlayerClient A, PlayerClient B, string RoomNo)> TwoRegisteredAsync()
    {
        var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(fee: Fee, prize1: Prize, startsInSeconds: 300);
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        var roomNo = "";
        foreach (var p in new[] { a, b })
        {
            await server.CreditAsync(p.Id, "play_balance", Fee);
            var (status, body) = await p.RegisterAsync(tournament, "20", "0");
            Assert.Equal(200, status);
            roomNo = body.GetProperty("room_no").GetString()!;
        }
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        return (server, tournament, a, b, roomNo);
    }

    private static async Task<string> WinsAsync(PlayerClient player) =>
        (await player.DetailsAsync()).GetProperty("players").GetProperty("no_of_total_win").GetString()!;

    [Fact]
    public async Task In_a_two_seat_room_played_to_the_end_the_losers_win_report_is_refused_and_the_winners_is_paid_once()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b);
        // The ranking is ordered best first, so index 0 is the player owed the prize. Either a or
        // b may win, so the test takes both roles from here.
        var ranking = await room.PlayToTheClockAsync(server);
        var (winner, loser) = (ranking[0], ranking[1]);

        // The loser reports first, as in the attack.
        var (refused, refusedBody) = await loser.ReportWinAsync("36");
        var (paid, paidBody) = await winner.ReportWinAsync("36");
        var (again, _) = await winner.ReportWinAsync("36");

        Assert.Equal((403, "fail"), (refused, refusedBody.GetProperty("status").GetString()));
        Assert.Equal((200, "Success"), (paid, paidBody.GetProperty("status").GetString()));
        Assert.Equal(403, again);
        Assert.Equal((36_00, 0L), ((await server.WalletAsync(winner.Id)).WinningPaise, (await server.WalletAsync(loser.Id)).WinningPaise));
        Assert.Equal(("1", "0"), (await WinsAsync(winner), await WinsAsync(loser)));
        // Both were present when play started: neither fee comes back.
        Assert.Equal(403, (await loser.RefundAsync(tournament)).Status);
    }

    [Fact]
    public async Task A_one_seat_room_with_the_tournaments_properties_earns_nothing_and_leaves_the_other_registrants_refund_intact()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        await using (var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a))
        {
            // Only a is present when the room is closed and the start is requested. The start must
            // fail on the seat count, so no match record can arise for a to claim from.
            await room.Connection(0).SetRoomOpenAsync(false);
            var refusal = await Assert.ThrowsAsync<HubException>(room.StartMatchAsync);
            Assert.Contains("2 to 4 seats", refusal.Message);
        }
        // 295 + 10 = 305 seconds, so both requests arrive five seconds after the start.
        server.Clock.Advance(TimeSpan.FromSeconds(10));

        var (claimed, body) = await a.ReportWinAsync("36");
        var (refund, refundBody) = await b.RefundAsync(tournament);

        Assert.Equal((403, "fail"), (claimed, body.GetProperty("status").GetString()));
        Assert.Equal((200, "refunded"), (refund, refundBody.GetProperty("status").GetString()));
        Assert.Equal((0L, 20_00L), ((await server.WalletAsync(a.Id)).WinningPaise, (await server.WalletAsync(b.Id)).PlayPaise));
        Assert.Equal("0", await WinsAsync(a));
        Assert.Empty(await server.MatchRecordsAsync(tournament));
    }

    [Fact]
    public async Task A_room_the_server_did_not_assign_to_its_members_is_recorded_without_the_tournament()
    {
        var (server, tournament, a, _, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        var outsider = await server.SignInAsync();
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, outsider);
        await room.StartMatchAsync();

        Assert.Empty(await server.MatchRecordsAsync(tournament));
        // The match is still recorded, but with no room number, so the lookup by tournament above
        // finds nothing. Reading the whole table shows that the record exists and is merely
        // unlinked.
        var record = Assert.Single(await server.WithDbAsync(db => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.ToListAsync(db.MatchRecords)));
        Assert.Equal([a.IdText, outsider.IdText], record.MemberIds.Order());
        Assert.Null(record.RoomNo);
    }

    [Fact]
    public async Task A_win_report_after_the_server_restarted_between_the_end_of_the_match_and_the_report_is_paid_once()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        IReadOnlyList<PlayerClient> ranking;
        await using (var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b))
        {
            ranking = await room.PlayToTheClockAsync(server);
            // The restart comes after the final ranking and before any report, so a result held
            // only in the server's memory would be lost and the first report below would be
            // refused.
            await server.RestartAsync();
        }

        Assert.Equal(200, (await ranking[0].ReportWinAsync("36")).Status);
        Assert.Equal(403, (await ranking[0].ReportWinAsync("36")).Status);
        Assert.Equal(403, (await ranking[1].ReportWinAsync("36")).Status);
        Assert.Equal(36_00, (await server.WalletAsync(ranking[0].Id)).WinningPaise);
    }
}

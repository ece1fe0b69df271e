/*
 * Follows one tournament cycle through the operator's listing, from registration to payout. Three
 * players register for rooms of two, so a and b share the first room and c waits alone in a
 * second. The test's clock is moved by hand, and the order matters: c's refund comes before the
 * start, the results after the match.
 */
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Admin;

public class TournamentCyclesTests
{
    [Fact]
    public async Task The_operator_sees_each_cycles_rooms_with_their_registrations_results_and_payouts()
    {
        await using var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(fee: 10, prize1: 18, startsInSeconds: 300);
        var players = new List<PlayerClient>();
        for (var i = 0; i < 3; i++)
        {
            var p = await server.SignInAsync();
            // The fee of 10 is paid from the play balance, so registration needs this credit
            // first.
            await server.CreditAsync(p.Id, "play_balance", 10);
            Assert.Equal(200, (await p.RegisterAsync(tournament, "10", "")).Status);
            players.Add(p);
        }
        var (a, b, c) = (players[0], players[1], players[2]);
        // Read while the first room is the one a and b share, so the rooms can be told apart later
        // by number.
        var first = (await server.AdminJsonAsync(HttpMethod.Get, $"/admin/tournaments/{tournament}/cycles")).Body;
        var roomNo = first.GetProperty("data")[0].GetProperty("rooms")[0].GetProperty("room_no").GetString()!;

        server.Clock.Advance(TimeSpan.FromSeconds(295));
        // Alone in the second room: the search ends and the fee comes back.
        Assert.Equal(200, (await c.RefundAsync(tournament)).Status);
        await server.RecordRoomAsync(tournament, roomNo, [a, b]);
        // The remaining 5 seconds to the start, then 480 seconds of play, before the results are
        // reported.
        server.Clock.Advance(TimeSpan.FromSeconds(5 + 480));
        Assert.Equal(200, (await a.ReportWinAsync("18")).Status);
        Assert.Equal(200, (await b.ReportLossAsync()).Status);

        var (status, body) = await server.AdminJsonAsync(HttpMethod.Get, $"/admin/tournaments/{tournament}/cycles");
        Assert.Equal(200, status);
        var cycle = Assert.Single(body.GetProperty("data").EnumerateArray());
        var rooms = cycle.GetProperty("rooms").EnumerateArray().ToList();
        Assert.Equal(2, rooms.Count);
        var played = rooms.Single(r => r.GetProperty("room_no").GetString() == roomNo);
        // Compared in order: a registered first and is the "creater", b the "joiner".
        Assert.Equal([(a.Id.ToString(), "creater", "10", "result recorded"), (b.Id.ToString(), "joiner", "10", "result recorded")],
            played.GetProperty("registrations").EnumerateArray().Select(r => (r.GetProperty("player_id").GetString(), r.GetProperty("operator").GetString(),
                r.GetProperty("play_amount").GetString(), r.GetProperty("result").GetString())));
        // Both players reported, but only the winner is paid: 18 out of the 20 paid in.
        var payout = Assert.Single(played.GetProperty("payouts").EnumerateArray());
        Assert.Equal((a.Id.ToString(), "1", "18"), (payout.GetProperty("player_id").GetString(), payout.GetProperty("rank").GetString(), payout.GetProperty("amount").GetString()));
        // A refunded registration stays in the listing with its result and the amount returned.
        var alone = Assert.Single(rooms.Single(r => r.GetProperty("room_no").GetString() != roomNo).GetProperty("registrations").EnumerateArray());
        Assert.Equal(("refunded", "10"), (alone.GetProperty("result").GetString(), alone.GetProperty("refunded").GetString()));
        Assert.Equal(404, (await server.AdminJsonAsync(HttpMethod.Get, "/admin/tournaments/999/cycles")).Status);
    }
}

/*
 * Checks that a started match ends the right to a refund: two paying players register, meet in
 * their assigned room and start the match, after which one asks for the fee back and must be
 * refused.
 */
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Tournaments;

public class RoomEvidenceRefundTests
{
    [Fact]
    public async Task No_refund_once_the_room_service_saw_the_tournament_room_start_its_match()
    {
        await using var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(fee: 10, prize1: 18, startsInSeconds: 300);
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        string roomNo = "";
        foreach (var p in new[] { a, b })
        {
            await server.CreditAsync(p.Id, "play_balance", 10);
            var (_, registered) = await p.RegisterAsync(tournament, "10", "0");
            roomNo = registered.GetProperty("room_no").GetString()!;
        }
        server.Clock.Advance(TimeSpan.FromSeconds(295));

        // Both play their match through the room service, signed in with their game tokens.
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b);
        // Starting is enough; the match is not played out. The clock stands five seconds before
        // the scheduled start, so the refusal cannot come from a refund period that has run out.
        await room.StartMatchAsync();

        var (status, body) = await a.RefundAsync(tournament);
        Assert.Equal(403, status);
        Assert.NotEqual("refunded", body.GetProperty("status").GetString());
        Assert.Equal(0, (await server.WalletAsync(a.Id)).PlayPaise);
    }
}

using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Tournaments;

/// <summary>A prize is paid only to a player whom the referee recorded in a finished match of the registration's own room and cycle.</summary>
public class PrizeEvidenceTests
{
    private static async Task<string> RegisterAsync(PlayerClient player, long tournament)
    {
        var (status, body) = await player.RegisterAsync(tournament, "0", "0");
        Assert.Equal(200, status);
        return body.GetProperty("room_no").GetString()!;
    }

    public static TheoryData<string> Attacks => new()
    {
        "registered but never joined the room",
        "member of a room whose match never started",
        "member of another room of the tournament",
        "room of an earlier cycle",
        "room of a later cycle",
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task A_win_claimed_without_starting_the_match_in_ones_own_room_of_the_cycle_credits_nothing(string attack)
    {
        await using var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(prize1: 18, intervalSeconds: 600, startsInSeconds: 300);
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        var c = await server.SignInAsync();
        var roomOne = await RegisterAsync(a, tournament);
        Assert.Equal(roomOne, await RegisterAsync(b, tournament));
        var roomTwo = await RegisterAsync(c, tournament);
        Assert.NotEqual(roomOne, roomTwo);
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        var start = server.Clock.GetUtcNow();

        await (attack switch
        {
            "registered but never joined the room" => server.RecordRoomAsync(tournament, roomOne, [b]),
            "member of a room whose match never started" => MeetWithoutStartingAsync(server, tournament, roomOne, a, b),
            "member of another room of the tournament" => server.RecordRoomAsync(tournament, roomTwo, [c, a]),
            "room of an earlier cycle" => server.RecordRoomAsync(tournament, roomOne, [a, b], at: start.AddSeconds(-600)),
            "room of a later cycle" => server.RecordRoomAsync(tournament, roomOne, [a, b], at: start.AddSeconds(600)),
            _ => throw new ArgumentOutOfRangeException(nameof(attack)),
        });
        // Past the next cycle's start too: the cycle that started first is still a's latest registration.
        server.Clock.Advance(TimeSpan.FromSeconds(700));

        var (status, body) = await a.ReportWinAsync("18");
        Assert.Equal(403, status);
        Assert.NotEqual("Success", body.GetProperty("status").GetString());
        Assert.Equal(0, (await server.WalletAsync(a.Id)).WinningPaise);
        // A refused report counts toward nothing.
        Assert.Equal("0", (await a.DetailsAsync()).GetProperty("players").GetProperty("no_of_total_win").GetString());

        // The refusal settled nothing: once the referee has recorded a finished match in that room ranking a first, the same report pays.
        await server.RecordRoomAsync(tournament, roomOne, [a, b], at: start);
        Assert.Equal(200, (await a.ReportWinAsync("18")).Status);
        Assert.Equal(18_00, (await server.WalletAsync(a.Id)).WinningPaise);
    }

    private static async Task MeetWithoutStartingAsync(GameServer server, long tournament, string roomNo, params PlayerClient[] players)
    {
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, players);
    }
}

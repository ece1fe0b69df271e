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

    /// <summary>Each attack, and whether the room number's match of the cycle is still to come after it.</summary>
    public static TheoryData<string, bool> Attacks => new()
    {
        // That room's one match of the cycle was played without a: he played none, and none pays him.
        { "registered but never joined the room", false },
        { "member of a room whose match never started", true },
        { "member of another room of the tournament", true },
        { "room of an earlier cycle", true },
        { "room of a later cycle", true },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task A_win_claimed_without_starting_the_match_in_ones_own_room_of_the_cycle_credits_nothing(string attack, bool matchStillToCome)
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

        // The refusal settled nothing: once the referee has recorded the room's match ranking a first, a is paid.
        await server.RecordRoomAsync(tournament, roomOne, [a, b], at: start);
        Assert.Equal(matchStillToCome ? 200 : 403, (await a.ReportWinAsync("18")).Status);
        Assert.Equal(matchStillToCome ? 18_00 : 0, (await server.WalletAsync(a.Id)).WinningPaise);
    }

    private static async Task MeetWithoutStartingAsync(GameServer server, long tournament, string roomNo, params PlayerClient[] players)
    {
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, players);
    }
}

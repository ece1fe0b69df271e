/*
 * Writes match records straight into the server's database, so that no match has to be played, and
 * reads them back through /api/match/dice as signed-in players. AddRecordAsync builds the stored
 * row and Seats turns the JSON answer into plain lists to compare. The tests cover who may read a
 * record, which record a reused room name leads to, and what is answered when there is nothing to
 * show.
 */
using System.Text.Json;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Api;

/// <summary>The dice of a recorded match: answered to the players who were in its room, refused to anyone else.</summary>
public class MatchDiceApiTests
{
    /// <summary>
    /// A roll is a pair of seat index and die value, in the order thrown. Members and seats are
    /// separate lists because a bot such as _Bot1 takes a seat without being a member. With ended
    /// false, Ranking, EndedAt and Ending stay null, which marks a match still running.
    /// </summary>
    private static Task AddRecordAsync(GameServer server, string room, string[] members, string[] seats, int[][] rolls, bool ended) =>
        server.WithDbAsync(async db =>
        {
            var now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            db.MatchRecords.Add(new MatchRecord
            {
                RoomName = room,
                StartedAt = now,
                Members = MatchRecord.Json(members),
                Seats = MatchRecord.Json(seats),
                Rolls = MatchRecord.Json(rolls),
                Ranking = ended ? MatchRecord.Json(seats.Select((id, i) => new object[] { id, 10 - i }).ToArray()) : null,
                EndedAt = ended ? now : null,
                Ending = ended ? "Clock" : null,
            });
            return await db.SaveChangesAsync();
        });

    /// <summary>
    /// Keeps the order of the seats and of the rolls in them, as the tests compare both. A missing
    /// property throws and so fails the test.
    /// </summary>
    private static List<(string UserId, int[] Rolls)> Seats(JsonElement body) =>
        body.GetProperty("seats").EnumerateArray()
            .Select(s => (s.GetProperty("user_id").GetString()!, s.GetProperty("rolls").EnumerateArray().Select(r => r.GetInt32()).ToArray()))
            .ToList();

    [Fact]
    public async Task A_member_gets_each_seats_rolls_in_order_and_a_player_from_outside_the_room_is_refused()
    {
        await using var server = await GameServer.StartAsync();
        var member = await server.SignInAsync();
        var outsider = await server.SignInAsync();
        // Seat 0 owns the pairs [0,6], [0,2] and [0,6], so its rolls come back as 6, 2, 6. Seat 1
        // owns [1,5] and [1,1], giving 5, 1.
        await AddRecordAsync(server, "room-7", [member.IdText], [member.IdText, "_Bot1"], [[0, 6], [0, 2], [1, 5], [0, 6], [1, 1]], ended: true);

        var (status, body) = await member.PostAsync("/api/match/dice", ("room_name", "room-7"));
        var (refused, refusal) = await outsider.PostAsync("/api/match/dice", ("room_name", "room-7"));

        Assert.Equal((200, "Success"), (status, body.GetProperty("status").GetString()));
        var seats = Seats(body);
        Assert.Equal([member.IdText, "_Bot1"], seats.Select(s => s.UserId));
        Assert.Equal([6, 2, 6], seats[0].Rolls);
        Assert.Equal([5, 1], seats[1].Rolls);
        Assert.Equal((403, "fail"), (refused, refusal.GetProperty("status").GetString()));
        // The refusal must not carry the dice beside its fail status.
        Assert.False(refusal.TryGetProperty("seats", out _));
    }

    [Fact]
    public async Task A_room_name_used_again_answers_the_newest_match_the_caller_was_in_and_nothing_before_it_ends()
    {
        await using var server = await GameServer.StartAsync();
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        await AddRecordAsync(server, "123456", [a.IdText, b.IdText], [a.IdText, b.IdText], [[0, 3], [1, 4]], ended: true);
        // This later match under the same name does not list a as a member, so a must get the
        // earlier one, with rolls 3 and 4, and not the 1 stored here.
        await AddRecordAsync(server, "123456", [b.IdText], [b.IdText, "_Bot1"], [[0, 1]], ended: true);
        // Here a is a member but the match has not ended, so the answer below is 404, the same as
        // for an unknown room.
        await AddRecordAsync(server, "654321", [a.IdText], [a.IdText, "_Bot1"], [], ended: false);

        var (status, body) = await a.PostAsync("/api/match/dice", ("room_name", "123456"));
        Assert.Equal(200, status);
        Assert.Equal([$"{a.IdText}:3", $"{b.IdText}:4"], Seats(body).Select(s => s.UserId + ":" + string.Join(",", s.Rolls)));
        Assert.Equal(404, (await a.PostAsync("/api/match/dice", ("room_name", "654321"))).Status);
        Assert.Equal(404, (await a.PostAsync("/api/match/dice", ("room_name", "no-such-room"))).Status);
        // Leaving out room_name is a bad request, told apart from a name that matches nothing.
        Assert.Equal(400, (await a.PostAsync("/api/match/dice")).Status);
    }
}

using System.Globalization;
using System.Text.Json;
using Kavelo.Protocol;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Api;

/// <summary>The dice of a finished match as the referee recorded them, for the players who were in its room.</summary>
public static class MatchDiceApi
{
    /// <summary>A room's name is reused by later matches; the newest few are enough to find the caller's.</summary>
    private const int RecordsLooked = 20;

    public static RouteGroupBuilder MapMatchDiceApi(this RouteGroupBuilder api)
    {
        api.MapPost(ApiPaths.InGroup(ApiPaths.MatchDice), Dice);
        return api;
    }

    private static async Task<IResult> Dice(Caller who, GameDb db)
    {
        var room = who.Form.Required("room_name");
        var me = who.Id.ToString(CultureInfo.InvariantCulture);
        var records = await db.MatchRecords.AsNoTracking().Where(m => m.RoomName == room)
            .OrderByDescending(m => m.Id).Take(RecordsLooked).ToListAsync();
        if (records.Count == 0)
            throw GameRefusal.NotFound("No match of this room is recorded yet");
        var mine = records.FirstOrDefault(m => m.MemberIds.Contains(me))
            ?? throw GameRefusal.Forbidden("Only the players of this room may see its dice");
        // The rolls are written when the match ends: until then the client asks again.
        if (mine.EndedAt is null)
            throw GameRefusal.NotFound("The match is not over yet");
        var rolls = mine.RollList;
        // The whole record, with its seed revealed, lets the device check every roll.
        return GameJson.Answer(new
        {
            status = "Success",
            record = mine.Play is null ? (JsonElement?)null : JsonDocument.Parse(mine.Play).RootElement,
            seats = mine.SeatIds.Select((id, seat) => new
            {
                user_id = id,
                rolls = rolls.Where(r => r.Seat == seat).Select(r => r.Value).ToArray(),
            }),
        });
    }
}

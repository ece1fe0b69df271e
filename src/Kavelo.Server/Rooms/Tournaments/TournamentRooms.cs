using System.Globalization;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Hosting;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>
/// Finds the server's room for a device that creates or joins a room by a tournament's room properties: the room of
/// the room number the caller is registered in for the cycle being handed over, with that number's registrations.
/// </summary>
internal sealed class TournamentRooms(IServiceScopeFactory scopes, RoomClock clock, IOptions<ServerOptions> options)
{
    /// <summary>A device's countdown may hand over a little before the server's; its room is there for it.</summary>
    private const long OpensEarlyMs = 5_000;

    /// <summary>
    /// The caller's tournament room; no room and no refusal when the properties name no tournament of this server (a
    /// plain room), a refusal when they do and the caller has no place waiting in it.
    /// </summary>
    public async Task<(StakedRoom? Room, string? Refusal)> FindAsync(string userId, IReadOnlyDictionary<string, WireValue> properties)
    {
        if (!long.TryParse(TournamentRoomKeys.TournamentOf(properties), NumberStyles.None, CultureInfo.InvariantCulture, out var tournamentId))
            return (null, null);
        await using var scope = scopes.CreateAsyncScope();
        if (scope.ServiceProvider.GetService<GameDb>() is not { } db)
            return (null, null);
        if (await db.Tournaments.AsNoTracking().SingleOrDefaultAsync(t => t.Id == tournamentId) is not { } tournament)
            return (null, null);
        if (!long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var player))
            return (null, NoPlace);
        var roomNo = TournamentRoomKeys.RoomNoOf(properties);
        var now = clock.Now.ToUnixTimeMilliseconds();
        var handOver = options.Value.Tournaments.HandOverBefore * 1000L;
        var entry = await db.Registrations.AsNoTracking()
            .Where(r => r.TournamentId == tournamentId && r.PlayerId == player && r.RoomNo == roomNo && !r.Refunded && !r.Settled
                && r.CycleStart - handOver - OpensEarlyMs <= now)
            .OrderByDescending(r => r.CycleStart).FirstOrDefaultAsync();
        if (entry is null || now >= entry.CycleStart - handOver + tournament.IntervalSeconds * 1000L)
            return (null, NoPlace);
        var players = await db.Registrations.AsNoTracking()
            .Where(r => r.TournamentId == tournamentId && r.CycleStart == entry.CycleStart && r.RoomNo == roomNo && !r.Refunded)
            .OrderBy(r => r.Seq).Select(r => r.PlayerId).ToListAsync();
        var ids = players.Select(p => p.ToString(CultureInfo.InvariantCulture)).ToArray();
        // The room waits for its players until the start; then the service seats bots where the operator allows them.
        return (new StakedRoom(tournamentId, entry.CycleStart, roomNo, tournament.NoPlayers, Paise.Format(tournament.BetPaise), ids, entry.CycleStart), null);
    }

    private const string NoPlace = "You have no place waiting in this tournament room";
}

/*
 * Asks the database on each call, so a ban counts from the next check; the singleton-friendly
 * scope supplies GameDb, and an unknown id is not banned.
 */
using Kavelo.Server.Rooms;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Auth;

/// <summary>Tells the room service which players the operator banned.</summary>
public sealed class BannedPlayers(IServiceScopeFactory scopes) : IUserBans
{
    public async Task<bool> IsBannedAsync(long userId, CancellationToken ct)
    {
        await using var scope = scopes.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<GameDb>().Players.AnyAsync(p => p.Id == userId && p.Banned, ct);
    }
}

namespace Kavelo.Server.Rooms;

/// <summary>Whether a user may use the room and chat service at all; the game API answers it from its players.</summary>
public interface IUserBans
{
    Task<bool> IsBannedAsync(long userId, CancellationToken ct);
}

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>The room service's evidence for tournament prizes, read by the game API.</summary>
public interface ITournamentRoomEvidence
{
    /// <summary>Every room seen for the tournament, oldest first.</summary>
    Task<IReadOnlyList<TournamentRoomRecord>> RoomsOf(string tournamentId);

    /// <summary>
    /// The started room of this tournament, whose match started at or after <paramref name="cycleStart"/>, in which
    /// the user was present when it started; null when there is none.
    /// </summary>
    Task<TournamentRoomRecord?> StartedRoomOf(string tournamentId, string userId, DateTimeOffset cycleStart);
}

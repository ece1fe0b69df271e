namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>Evidence of one tournament's rooms, keyed by tournament id.</summary>
public interface ITournamentEvidenceGrain : IGrainWithStringKey
{
    Task RoomSeen(string roomName, string roomNo, string[] members, DateTimeOffset at);

    Task MatchStarted(string roomName, string roomNo, string[] members, DateTimeOffset at);

    Task<TournamentRoomRecord[]> Rooms();
}

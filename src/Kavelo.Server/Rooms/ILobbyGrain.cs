using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Rooms;

/// <summary>The lobby: the listing of every room, the room list sent to subscribers, and matchmaking candidates.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>Takes the room's listing unless a later one has already arrived (updates can overtake each other between nodes).</summary>
    Task Update(RoomListing listing);

    Task Remove(string roomName, ListingVersion version);

    /// <summary>Subscribes the connection to room list changes and answers the first page of visible rooms.</summary>
    Task<RoomListEntry[]> Subscribe(MemberAddress address, int pageSize);

    /// <summary>A page (from 0) of the visible rooms, ordered by name.</summary>
    Task<RoomListEntry[]> Page(int page, int pageSize);

    Task Unsubscribe(string connectionId);

    /// <summary>Names of joinable rooms that match, in random order.</summary>
    Task<string[]> FindCandidates(JoinRandomRequest request);
}

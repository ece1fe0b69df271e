namespace Kavelo.Protocol.Rooms;

/// <summary>The room hub's methods as a client calls them; the service's hub implements them and their names are the wire's.</summary>
public interface IRoomHub
{
    Task SetNickName(string nickName);

    /// <summary>The first page of the visible rooms; later changes arrive as <see cref="IRoomClient.RoomListUpdated"/>.</summary>
    Task<RoomListEntry[]> JoinLobby();

    /// <summary>That page (from 0) of the visible rooms, by name; an empty page is past the last.</summary>
    Task<RoomListEntry[]> GetRoomList(int page);

    Task LeaveLobby();

    Task<JoinResult> CreateRoom(CreateRoomRequest request);

    Task<JoinResult> JoinRandomRoom(JoinRandomRequest request);

    Task<JoinResult> JoinRoom(string name);

    /// <summary>Comes back to a room; the answer carries the notices after <paramref name="lastSequence"/>.</summary>
    Task<JoinResult> RejoinRoom(string name, long lastSequence);

    Task LeaveRoom(bool becomeInactive);

    Task SetRoomOpen(bool isOpen);

    Task SetRoomVisible(bool isVisible);

    Task SetRoomProperties(Dictionary<string, WireValue> changes);

    /// <summary>Sends an event to every other member; answers its sequence number. The same call id sent again is not delivered twice.</summary>
    ValueTask<long> RaiseEvent(byte code, Dictionary<string, WireValue>? data, string? callId);

    /// <summary>The service draws the seat's roll and sends the dice event to every member, the asker included; answers its sequence number.</summary>
    ValueTask<long> RollDice(int playerIndex, string? callId);

    /// <summary>The running match's steps so far, without its seed; for members of the room only.</summary>
    Task<MatchSteps> GetMatchSteps();

    /// <summary>The service's clock in seconds.</summary>
    double GetServerTime();
}

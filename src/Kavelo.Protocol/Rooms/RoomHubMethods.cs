namespace Kavelo.Protocol.Rooms;

/// <summary>The room hub's address and the names of the methods a client calls on it, taken from <see cref="IRoomHub"/>.</summary>
public static class RoomHubMethods
{
    public const string Path = "/rooms";

    /// <summary>(string nickName)</summary>
    public const string SetNickName = nameof(IRoomHub.SetNickName);
    /// <summary>() returns the first page of RoomListEntry[]; later changes arrive as <see cref="RoomClientMethods.RoomListUpdated"/>.</summary>
    public const string JoinLobby = nameof(IRoomHub.JoinLobby);
    /// <summary>(int page) returns that page (from 0) of the visible rooms, by name; an empty page is past the last.</summary>
    public const string GetRoomList = nameof(IRoomHub.GetRoomList);
    public const string LeaveLobby = nameof(IRoomHub.LeaveLobby);
    /// <summary>(CreateRoomRequest) returns JoinResult.</summary>
    public const string CreateRoom = nameof(IRoomHub.CreateRoom);
    /// <summary>(JoinRandomRequest) returns JoinResult.</summary>
    public const string JoinRandomRoom = nameof(IRoomHub.JoinRandomRoom);
    /// <summary>(string name) returns JoinResult.</summary>
    public const string JoinRoom = nameof(IRoomHub.JoinRoom);
    /// <summary>(string name, long lastSequence) returns JoinResult with the notices after lastSequence.</summary>
    public const string RejoinRoom = nameof(IRoomHub.RejoinRoom);
    /// <summary>(bool becomeInactive)</summary>
    public const string LeaveRoom = nameof(IRoomHub.LeaveRoom);
    /// <summary>(bool isOpen)</summary>
    public const string SetRoomOpen = nameof(IRoomHub.SetRoomOpen);
    /// <summary>(bool isVisible)</summary>
    public const string SetRoomVisible = nameof(IRoomHub.SetRoomVisible);
    /// <summary>(Dictionary&lt;string, WireValue&gt; changes)</summary>
    public const string SetRoomProperties = nameof(IRoomHub.SetRoomProperties);
    /// <summary>(byte code, Dictionary&lt;string, WireValue&gt;? data) returns the event's sequence number.</summary>
    public const string RaiseEvent = nameof(IRoomHub.RaiseEvent);
    /// <summary>
    /// (int playerIndex, string? callId) returns the sequence number of the dice event: the service draws the seat's
    /// roll and sends it to every member, the asker included.
    /// </summary>
    public const string RollDice = nameof(IRoomHub.RollDice);
    /// <summary>() returns the running match's MatchSteps so far, without its seed; refused to anyone not in the room.</summary>
    public const string GetMatchSteps = nameof(IRoomHub.GetMatchSteps);
    /// <summary>() returns the service's clock in seconds.</summary>
    public const string GetServerTime = nameof(IRoomHub.GetServerTime);
}

using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms;

/// <summary>One room; its calls run one at a time, which orders its notices without locks.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinResult> Create(CreateRoomRequest request, RoomJoiner joiner);

    /// <summary>Enters the tournament room the server makes for these registrants, making it on the first entry.</summary>
    Task<JoinResult> EnterStaked(Tournaments.StakedRoom room, RoomJoiner joiner);

    /// <summary>Joins by name, or as a random join when <paramref name="random"/> is given (then the room must also be visible and match).</summary>
    Task<JoinResult> Join(RoomJoiner joiner, JoinRandomRequest? random);

    Task<JoinResult> Rejoin(RoomJoiner joiner, long lastSequence);

    Task Leave(string userId, bool becomeInactive);

    /// <summary>The member's connection went away without leaving: its place is held.</summary>
    Task ConnectionLost(string userId, string connectionId);

    Task<RoomCallOutcome> SetFlags(string userId, bool? isOpen, bool? isVisible);

    Task<RoomCallOutcome> SetProperties(string userId, IReadOnlyDictionary<string, WireValue> changes);

    /// <summary>A raise carrying the call id of the sender's last raise is that raise sent again: answered, not delivered twice.</summary>
    /// <remarks>
    /// The data is never changed once sent (the hub hands over the table it read, or its copy, and keeps neither), so a
    /// call on the same node need not copy it; and the answer, ready at once in the room, costs no task.
    /// </remarks>
    ValueTask<RoomCallOutcome> Raise(string userId, byte code, [Immutable] IReadOnlyDictionary<string, WireValue>? data, string? callId = null);

    /// <summary>The referee draws the seat's roll and sends the dice event to every member, the asker included.</summary>
    ValueTask<RoomCallOutcome> RollDice(string userId, int playerIndex, string? callId = null);

    /// <summary>The running match's steps so far, without its seed, for a member of the room; refused to anyone else.</summary>
    Task<MatchStepsOutcome> MatchSteps(string userId);

    Task SetNickName(string userId, string nickName);

    /// <summary>These nodes stopped: the members whose connections they held are held out of the room.</summary>
    Task NodesLost(SiloAddress[] nodes);

    /// <summary>The referee's next moment has come: it changes the turn, plays a bot, or passes on a silent seat's step.</summary>
    Task RefereeAlarm();

    /// <summary>Removes the members whose hold time has run out.</summary>
    Task ExpireHeld();
}

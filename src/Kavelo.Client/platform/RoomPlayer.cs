namespace Kavelo.Client.Platform;

/// <summary>A member of a room as the room service names it.</summary>
public sealed record RoomPlayer(int ActorNumber, string UserId, string NickName);

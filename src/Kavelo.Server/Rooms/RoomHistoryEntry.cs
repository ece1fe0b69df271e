using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms;

/// <summary>
/// A notice kept for replay. Its audience was every member then but <see cref="ExceptActor"/>; members then are
/// those with actor numbers below <see cref="NextActor"/> (numbers only grow, and a member removed never returns).
/// </summary>
internal sealed record RoomHistoryEntry(RoomNotice Notice, int ExceptActor, int NextActor, DateTimeOffset At, int Bytes)
{
    public bool WasFor(int actor) => actor != ExceptActor && actor < NextActor;
}

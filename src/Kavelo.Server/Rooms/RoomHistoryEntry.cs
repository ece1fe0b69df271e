using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms;

/// <summary>A notice kept for replay, with the actors it was meant for, active or not.</summary>
internal sealed record RoomHistoryEntry(RoomNotice Notice, int[] Audience, DateTimeOffset At);

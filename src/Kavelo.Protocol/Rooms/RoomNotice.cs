using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>
/// Something that happened in a room, numbered by the room's sequence so that a member sees it in order,
/// once, and can ask for what it missed after a reconnection.
/// </summary>
[GenerateSerializer, Immutable, MessagePack.MessagePackFormatter(typeof(Compact.RoomNoticeFormatter))]
public sealed record RoomNotice
{
    [Id(0)] public string RoomName { get; init; } = "";
    [Id(1)] public long Sequence { get; init; }
    [Id(2)] public RoomNoticeKind Kind { get; init; }
    /// <summary>Event notices.</summary>
    [Id(3)] public RoomEvent? Event { get; init; }
    /// <summary>The player who entered (or came back), left (IsInactive when the place is held), dropped out, became master, or changed name.</summary>
    [Id(4)] public RoomPlayer? Player { get; init; }
    /// <summary>Property notices: the changed keys with their new values.</summary>
    [Id(5)] public IReadOnlyDictionary<string, WireValue>? Properties { get; init; }
    /// <summary>Flag notices.</summary>
    [Id(6)] public bool IsOpen { get; init; }
    [Id(7)] public bool IsVisible { get; init; }
}

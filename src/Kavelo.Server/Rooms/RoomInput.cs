using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms;

/// <summary>What the hub does to client input once the shared checks of <see cref="RoomInputChecks"/> have passed it.</summary>
internal static class RoomInput
{
    /// <summary>
    /// A copy with the default comparer. MessagePack hands tables over with its own hash-flood-resistant comparer,
    /// which Orleans cannot serialize, so a grain on another node would never receive them.
    /// </summary>
    public static Dictionary<string, WireValue>? Plain(IReadOnlyDictionary<string, WireValue>? table) =>
        table is null ? null : new Dictionary<string, WireValue>(table);
}

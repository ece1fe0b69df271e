using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms;

/// <summary>What the hub does to client input once the shared checks of <see cref="RoomInputChecks"/> have passed it.</summary>
internal static class RoomInput
{
    /// <summary>
    /// The table with the default comparer, copied only when it has another. MessagePack's own formatter hands tables
    /// over with its hash-flood-resistant comparer, which Orleans cannot serialize, so a grain on another node would
    /// never receive them; the hub's arguments are read by <see cref="Protocol.Rooms.Compact.TableFormatter"/>, which
    /// gives the default one.
    /// </summary>
    public static Dictionary<string, WireValue>? Plain(IReadOnlyDictionary<string, WireValue>? table) => table switch
    {
        null => null,
        Dictionary<string, WireValue> plain when plain.Comparer == EqualityComparer<string>.Default => plain,
        _ => new Dictionary<string, WireValue>(table),
    };
}

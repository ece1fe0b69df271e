using Kavelo.Protocol.Rooms;
using MessagePack;

namespace Kavelo.Server.Rooms;

/// <summary>
/// A notice kept for replay. Its audience was every member then but <see cref="ExceptActor"/>; members then are
/// those with actor numbers below <see cref="NextActor"/> (numbers only grow, and a member removed never returns).
/// </summary>
/// <remarks>
/// Kept in its compact wire form, one array instead of a tree of records, tables and texts: every kept notice
/// outlives the youngest generation, and what the collector copies and marks there is what its pauses cost.
/// </remarks>
internal sealed class RoomHistoryEntry
{
    /// <summary>What an entry holds on to beside its bytes: itself and the array's header.</summary>
    private const int Overhead = 80;

    private readonly byte[] _packed;

    public RoomHistoryEntry(RoomNotice notice, int exceptActor, int nextActor, DateTimeOffset at)
    {
        _packed = MessagePackSerializer.Serialize(notice, MessagePackSerializerOptions.Standard);
        Sequence = notice.Sequence;
        ExceptActor = exceptActor;
        NextActor = nextActor;
        At = at;
    }

    public long Sequence { get; }

    public int ExceptActor { get; }

    public int NextActor { get; }

    public DateTimeOffset At { get; }

    public int Bytes => _packed.Length + Overhead;

    public RoomNotice Notice => MessagePackSerializer.Deserialize<RoomNotice>(_packed, MessagePackSerializerOptions.Standard);

    public bool WasFor(int actor) => actor != ExceptActor && actor < NextActor;
}

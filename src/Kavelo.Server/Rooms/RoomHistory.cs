using System.Buffers;
using Kavelo.Protocol.Rooms;
using MessagePack;

namespace Kavelo.Server.Rooms;

/// <summary>
/// A room's last notices, kept for members that come back: at most <c>limit</c> of them, at most about
/// <c>maxBytes</c> (packed size and <see cref="EntryBytes"/> each), none older than <c>keepFor</c>.
/// </summary>
/// <remarks>
/// Every kept notice outlives the collector's youngest generations, so none is an object of its own: the packed
/// notices lie end to end in one ring of bytes, and what each needs beside its bytes in a ring of structs. Both
/// start small, double as they fill up to the bounds, and are written in place, so that once grown, keeping a
/// notice allocates nothing; a ring emptied by age gives its storage back.
/// </remarks>
internal sealed partial class RoomHistory(int limit, int maxBytes, TimeSpan keepFor)
{
    /// <summary>What a kept notice costs beside its packed bytes: its entry in the ring of structs.</summary>
    public const int EntryBytes = 32;

    private const int FirstEntries = 4;
    private const int FirstBytes = 256;

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_scratch;

    private Entry[] _entries = [];
    private int _first;
    private byte[] _bytes = [];
    private int _byteStart;
    private int _packedBytes;
    private readonly long _keepForTicks = keepFor.Ticks;

    /// <summary>Notices kept.</summary>
    public int Count { get; private set; }

    /// <summary>What the byte bound counts: packed size and <see cref="EntryBytes"/> per notice kept.</summary>
    public int HeldBytes => _packedBytes + Count * EntryBytes;

    /// <summary>The last sequence number given up (0: none): a member that heard less than this cannot catch up.</summary>
    public long TrimmedThrough { get; private set; }

    /// <summary>The storage taken, for tests of its growth and release.</summary>
    internal (int Entries, int Bytes) Capacity => (_entries.Length, _bytes.Length);

    /// <summary>Keeps a notice whose audience was every member then but exceptActor; members then have actor numbers below nextActor.</summary>
    public void Add(RoomNotice notice, int exceptActor, int nextActor, DateTimeOffset at)
    {
        var scratch = t_scratch ??= new ArrayBufferWriter<byte>(FirstBytes);
        scratch.ResetWrittenCount();
        MessagePackSerializer.Serialize(scratch, notice, MessagePackSerializerOptions.Standard);
        var packed = scratch.WrittenSpan;

        var now = at.UtcTicks;
        Trim(now);
        while (Count > 0 && (Count + 1 > limit || HeldBytes + packed.Length + EntryBytes > maxBytes))
            DropOldest();
        if (limit <= 0 || packed.Length + EntryBytes > maxBytes)
        {
            // Too big to keep even alone: given up at once, as if kept and trimmed.
            TrimmedThrough = notice.Sequence;
            return;
        }

        EnsureRoom(packed.Length);
        var offset = (_byteStart + _packedBytes) % _bytes.Length;
        var head = Math.Min(packed.Length, _bytes.Length - offset);
        packed[..head].CopyTo(_bytes.AsSpan(offset));
        packed[head..].CopyTo(_bytes);
        _entries[(_first + Count) % _entries.Length] = new Entry(notice.Sequence, now, offset, packed.Length, exceptActor, nextActor);
        _packedBytes += packed.Length;
        Count++;
    }

    /// <summary>Gives up the notices older than the bound of age; a ring emptied so gives its storage back.</summary>
    public void Trim(DateTimeOffset now) => Trim(now.UtcTicks);

    /// <summary>Gives everything up, storage too (the room has ended).</summary>
    public void Clear()
    {
        while (Count > 0)
            DropOldest();
        Release();
    }

    /// <summary>The kept notices after sequence number <paramref name="after"/> that were sent to <paramref name="actor"/>, in order.</summary>
    public List<RoomNotice> Missed(long after, int actor)
    {
        var missed = new List<RoomNotice>();
        for (var i = 0; i < Count; i++)
        {
            var entry = _entries[(_first + i) % _entries.Length];
            if (entry.Sequence > after && entry.WasFor(actor))
                missed.Add(MessagePackSerializer.Deserialize<RoomNotice>(Packed(entry), MessagePackSerializerOptions.Standard));
        }
        return missed;
    }

    private void Trim(long now)
    {
        while (Count > 0 && _entries[_first].AtTicks < now - _keepForTicks)
            DropOldest();
        if (Count == 0)
            Release();
    }

    private void DropOldest()
    {
        ref var oldest = ref _entries[_first];
        TrimmedThrough = oldest.Sequence;
        _packedBytes -= oldest.Length;
        _byteStart = _packedBytes == 0 ? 0 : (_byteStart + oldest.Length) % _bytes.Length;
        oldest = default;
        _first = (_first + 1) % _entries.Length;
        Count--;
    }

    private void Release()
    {
        _entries = [];
        _bytes = [];
        _first = 0;
        _byteStart = 0;
    }

    /// <summary>Grows either ring (doubling, up to the bounds) until one more notice of this size fits.</summary>
    private void EnsureRoom(int packedLength)
    {
        if (Count == _entries.Length)
        {
            var entries = new Entry[Math.Min(Math.Max(_entries.Length * 2, FirstEntries), limit)];
            for (var i = 0; i < Count; i++)
                entries[i] = _entries[(_first + i) % _entries.Length];
            _entries = entries;
            _first = 0;
        }
        var needed = _packedBytes + packedLength;
        if (needed <= _bytes.Length)
            return;
        var size = Math.Max(_bytes.Length, FirstBytes);
        while (size < needed)
            size *= 2;
        var bytes = new byte[Math.Min(size, maxBytes)];
        var shift = _bytes.Length - _byteStart;
        for (var i = 0; i < Count; i++)
        {
            ref var entry = ref _entries[(_first + i) % _entries.Length];
            entry.Offset = (entry.Offset + shift) % _bytes.Length;
        }
        CopyOut(_byteStart, _packedBytes, bytes);
        _bytes = bytes;
        _byteStart = 0;
    }

    /// <summary>A notice's bytes, copied out only where they run across the end of the ring.</summary>
    private ReadOnlyMemory<byte> Packed(Entry entry)
    {
        if (entry.Offset + entry.Length <= _bytes.Length)
            return _bytes.AsMemory(entry.Offset, entry.Length);
        var joined = new byte[entry.Length];
        CopyOut(entry.Offset, entry.Length, joined);
        return joined;
    }

    private void CopyOut(int offset, int length, Span<byte> to)
    {
        var head = Math.Min(length, _bytes.Length - offset);
        _bytes.AsSpan(offset, head).CopyTo(to);
        _bytes.AsSpan(0, length - head).CopyTo(to[head..]);
    }

    private struct Entry(long sequence, long atTicks, int offset, int length, int exceptActor, int nextActor)
    {
        public readonly long Sequence = sequence;
        public readonly long AtTicks = atTicks;
        public int Offset = offset;
        public readonly int Length = length;
        // Numbers only grow, and a member removed never returns, so these two tell who heard the notice.
        private readonly int _exceptActor = exceptActor;
        private readonly int _nextActor = nextActor;

        public readonly int ExceptActor => _exceptActor;
        public readonly int NextActor => _nextActor;

        public readonly bool WasFor(int actor) => actor != _exceptActor && actor < _nextActor;
    }
}

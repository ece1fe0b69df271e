using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Keeping;
using MessagePack;

namespace Kavelo.Server.Rooms;

/// <summary>The kept notices written out with the room and read back where the room is taken up.</summary>
internal sealed partial class RoomHistory
{
    public HistoryRecord Save()
    {
        var entries = new HistoryEntryRecord[Count];
        for (var i = 0; i < Count; i++)
        {
            var entry = _entries[(_first + i) % _entries.Length];
            entries[i] = new HistoryEntryRecord(Packed(entry).ToArray(), entry.AtTicks, entry.ExceptActor, entry.NextActor);
        }
        return new HistoryRecord { TrimmedThrough = TrimmedThrough, Entries = entries };
    }

    /// <summary>Keeps the saved notices again, under this history's bounds, after whatever it holds.</summary>
    public void Restore(HistoryRecord record)
    {
        foreach (var entry in record.Entries)
        {
            var notice = MessagePackSerializer.Deserialize<RoomNotice>(entry.Packed, MessagePackSerializerOptions.Standard);
            Add(notice, entry.ExceptActor, entry.NextActor, new DateTimeOffset(entry.AtTicks, TimeSpan.Zero));
        }
        TrimmedThrough = Math.Max(TrimmedThrough, record.TrimmedThrough);
    }
}

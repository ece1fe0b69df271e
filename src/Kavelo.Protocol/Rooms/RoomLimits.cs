using System.Text;

namespace Kavelo.Protocol.Rooms;

/// <summary>Limits the room service enforces; clients may check them before sending.</summary>
public static class RoomLimits
{
    public const int MaxPlayers = 4;
    public const int MaxPayloadBytes = 2048;
    public const int MaxEventsPerSecond = 30;
    public const int MaxNameLength = 64;
    public const int MaxKeyLength = 64;
    public const int MaxKeys = 32;

    /// <summary>The size a table of values counts against <see cref="MaxPayloadBytes"/>: UTF-8 keys and texts, 4 bytes per integer, 8 per float.</summary>
    public static int MeasurePayload(IReadOnlyDictionary<string, WireValue>? table)
    {
        if (table is null)
            return 0;
        var size = 0;
        // A table's own enumerator is a struct; through the interface it is boxed, on every event.
        if (table is Dictionary<string, WireValue> plain)
        {
            foreach (var (key, value) in plain)
                size += MeasureEntry(key, value);
        }
        else
        {
            foreach (var (key, value) in table)
                size += MeasureEntry(key, value);
        }
        return size;
    }

    /// <summary>What one key and its value count against <see cref="MaxPayloadBytes"/>.</summary>
    public static int MeasureEntry(string key, WireValue? value) =>
        Encoding.UTF8.GetByteCount(key) + value?.Kind switch
        {
            WireValueKind.Int => 4,
            WireValueKind.Number => 8,
            _ => Encoding.UTF8.GetByteCount(value?.Text ?? ""),
        };
}

using MessagePack;

namespace Kavelo.Protocol.Rooms.Compact;

/// <summary>Tables of values as MessagePack maps of compact values, shared by the notice formatters.</summary>
internal static class CompactTables
{
    private static readonly WireValueFormatter Values = new();

    public static void Write(ref MessagePackWriter writer, IReadOnlyDictionary<string, WireValue>? table, MessagePackSerializerOptions options)
    {
        if (table is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteMapHeader(table.Count);
        // A table's own enumerator is a struct; through the interface it is boxed, on every notice.
        if (table is Dictionary<string, WireValue> plain)
        {
            foreach (var (key, value) in plain)
                WriteEntry(ref writer, key, value, options);
        }
        else
        {
            foreach (var (key, value) in table)
                WriteEntry(ref writer, key, value, options);
        }
    }

    private static void WriteEntry(ref MessagePackWriter writer, string key, WireValue value, MessagePackSerializerOptions options)
    {
        writer.Write(key);
        Values.Serialize(ref writer, value, options);
    }

    public static Dictionary<string, WireValue>? Read(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        Read(ref reader, options, StringComparer.Ordinal);

    public static Dictionary<string, WireValue>? Read(ref MessagePackReader reader, MessagePackSerializerOptions options, IEqualityComparer<string>? comparer)
    {
        if (reader.TryReadNil())
            return null;
        var count = reader.ReadMapHeader();
        options.Security.DepthStep(ref reader);
        // Tables are at most 32 keys by the room limits; the cap keeps a hostile count from sizing the table.
        var table = new Dictionary<string, WireValue>(Math.Min(count, RoomLimits.MaxKeys + 1), comparer);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString() ?? throw new MessagePackSerializationException("A table key is a text");
            table[key] = Values.Deserialize(ref reader, options)!;
        }
        reader.Depth--;
        return table;
    }

    public static string ReadText(ref MessagePackReader reader) =>
        reader.ReadString() ?? throw new MessagePackSerializationException("Expected a text");
}

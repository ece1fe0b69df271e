using MessagePack;
using MessagePack.Formatters;

namespace Kavelo.Protocol.Rooms.Compact;

/// <summary>
/// A table of values read with the default comparer. MessagePack's own formatter, for untrusted data, gives tables its
/// hash-flood-resistant comparer, which Orleans cannot serialize, so the service would have to copy each one; the
/// default string comparer resists floods by itself (it changes its hashing when collisions mount).
/// </summary>
public sealed class TableFormatter : IMessagePackFormatter<Dictionary<string, WireValue>?>
{
    public void Serialize(ref MessagePackWriter writer, Dictionary<string, WireValue>? value, MessagePackSerializerOptions options) =>
        CompactTables.Write(ref writer, value, options);

    public Dictionary<string, WireValue>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        CompactTables.Read(ref reader, options, comparer: null);
}

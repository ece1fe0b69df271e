/*
 * Writes a well-formed room value as a bare scalar and reads it back by the MessagePack type that
 * comes next, so the wire type itself tells the kind. Other values travel as an array of 4: kind,
 * integer, text, number. Reading that array judges nothing; RoomInputChecks refuses such a value
 * later by IsWellFormed.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Kavelo.Protocol.Rooms.Compact;

/// <summary>
/// A value as the one MessagePack scalar it holds (integer, text or float); a malformed one keeps all its fields,
/// so that the service can still refuse it with a reason.
/// </summary>
public sealed class WireValueFormatter : IMessagePackFormatter<WireValue?>
{
    public void Serialize(ref MessagePackWriter writer, WireValue? value, MessagePackSerializerOptions options)
    {
        switch (value)
        {
            case null:
                writer.WriteNil();
                break;
            case { IsWellFormed: true, Kind: WireValueKind.Int }:
                writer.Write(value.Int);
                break;
            case { IsWellFormed: true, Kind: WireValueKind.Text }:
                writer.Write(value.Text);
                break;
            // A whole number such as 3.0 still goes out as a float, so the reader takes its float
            // branch and not the integer one.
            case { IsWellFormed: true, Kind: WireValueKind.Number }:
                writer.Write(value.Number);
                break;
            default:
                writer.WriteArrayHeader(4);
                writer.Write((int)value.Kind);
                writer.Write(value.Int);
                writer.Write(value.Text);
                writer.Write(value.Number);
                break;
        }
    }

    public WireValue? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return null;
            case MessagePackType.Integer:
                return WireValue.Of(reader.ReadInt32());
            case MessagePackType.String:
                return WireValue.Of(reader.ReadString()!);
            case MessagePackType.Float:
                return WireValue.Of(reader.ReadDouble());
            // The guard consumes the array header, so the fields follow directly. With another
            // length the switch goes on to the default branch and throws, as it does for booleans,
            // maps and binary data.
            case MessagePackType.Array when reader.ReadArrayHeader() == 4:
                return new WireValue
                {
                    Kind = (WireValueKind)reader.ReadInt32(),
                    Int = reader.ReadInt32(),
                    Text = reader.TryReadNil() ? null : reader.ReadString(),
                    Number = reader.ReadDouble(),
                };
            default:
                throw new MessagePackSerializationException("A room value is an integer, a text or a float");
        }
    }
}

using MessagePack;
using MessagePack.Formatters;

namespace Kavelo.Protocol.Rooms.Compact;

/// <summary>
/// A notice as a MessagePack array in field order, its kind as a number, absent parts as nil: about a fifth of
/// the size of the named form, and written once per node for all its receivers.
/// </summary>
public sealed class RoomNoticeFormatter : IMessagePackFormatter<RoomNotice?>
{
    public void Serialize(ref MessagePackWriter writer, RoomNotice? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(8);
        writer.Write(value.RoomName);
        writer.Write(value.Sequence);
        writer.Write((int)value.Kind);
        if (value.Event is { } e)
        {
            writer.WriteArrayHeader(4);
            writer.Write(e.Code);
            CompactTables.Write(ref writer, e.Data, options);
            writer.Write(e.SenderActorNumber);
            writer.Write(e.SenderUserId);
        }
        else
        {
            writer.WriteNil();
        }
        WritePlayer(ref writer, value.Player);
        CompactTables.Write(ref writer, value.Properties, options);
        writer.Write(value.IsOpen);
        writer.Write(value.IsVisible);
    }

    public RoomNotice? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        if (reader.ReadArrayHeader() != 8)
            throw new MessagePackSerializationException("A room notice has 8 fields");
        options.Security.DepthStep(ref reader);
        var notice = new RoomNotice
        {
            RoomName = CompactTables.ReadText(ref reader),
            Sequence = reader.ReadInt64(),
            Kind = (RoomNoticeKind)reader.ReadInt32(),
            Event = ReadEvent(ref reader, options),
            Player = ReadPlayer(ref reader),
            Properties = CompactTables.Read(ref reader, options),
            IsOpen = reader.ReadBoolean(),
            IsVisible = reader.ReadBoolean(),
        };
        reader.Depth--;
        return notice;
    }

    private static RoomEvent? ReadEvent(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        if (reader.ReadArrayHeader() != 4)
            throw new MessagePackSerializationException("A room event has 4 fields");
        return new RoomEvent(reader.ReadByte(), CompactTables.Read(ref reader, options), reader.ReadInt32(), CompactTables.ReadText(ref reader));
    }

    private static void WritePlayer(ref MessagePackWriter writer, RoomPlayer? player)
    {
        if (player is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(5);
        writer.Write(player.ActorNumber);
        writer.Write(player.UserId);
        writer.Write(player.NickName);
        writer.Write(player.IsInactive);
        writer.Write(player.HeldUntil);
    }

    private static RoomPlayer? ReadPlayer(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
            return null;
        // Four fields from a node that does not yet send the hold's end.
        var fields = reader.ReadArrayHeader();
        if (fields is not (4 or 5))
            throw new MessagePackSerializationException("A room player has 4 or 5 fields");
        return new RoomPlayer(reader.ReadInt32(), CompactTables.ReadText(ref reader), CompactTables.ReadText(ref reader), reader.ReadBoolean(), fields == 5 ? reader.ReadDouble() : 0);
    }
}

using MessagePack;
using MessagePack.Formatters;

namespace Kavelo.Protocol.Rooms.Compact;

/// <summary>
/// A notice as a MessagePack array in field order, its kind as a number, absent parts as nil and trailing ones left
/// out: about a fifth of the size of the named form, and written once per node for all its receivers.
/// </summary>
public sealed class RoomNoticeFormatter : IMessagePackFormatter<RoomNotice?>
{
    /// <summary>Room name, sequence, kind and event: every notice has them.</summary>
    public const int MinFields = 4;

    /// <summary>Then the player, the properties and the two flags.</summary>
    public const int MaxFields = 8;

    public void Serialize(ref MessagePackWriter writer, RoomNotice? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        // Trailing parts left at their defaults are not written: an event notice is its first four.
        var fields = value.IsVisible ? 8 : value.IsOpen ? 7 : value.Properties is not null ? 6 : value.Player is not null ? 5 : MinFields;
        writer.WriteArrayHeader(fields);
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
        if (fields > 4)
            WritePlayer(ref writer, value.Player);
        if (fields > 5)
            CompactTables.Write(ref writer, value.Properties, options);
        if (fields > 6)
            writer.Write(value.IsOpen);
        if (fields > 7)
            writer.Write(value.IsVisible);
    }

    public RoomNotice? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        var fields = reader.ReadArrayHeader();
        if (fields is < MinFields or > MaxFields)
            throw new MessagePackSerializationException($"A room notice has {MinFields} to {MaxFields} fields");
        options.Security.DepthStep(ref reader);
        var notice = new RoomNotice
        {
            RoomName = CompactTables.ReadText(ref reader),
            Sequence = reader.ReadInt64(),
            Kind = (RoomNoticeKind)reader.ReadInt32(),
            Event = ReadEvent(ref reader, options),
            Player = fields > 4 ? ReadPlayer(ref reader) : null,
            Properties = fields > 5 ? CompactTables.Read(ref reader, options) : null,
            IsOpen = fields > 6 && reader.ReadBoolean(),
            IsVisible = fields > 7 && reader.ReadBoolean(),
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
        // Arguments are evaluated left to right, matching the write order. A nil table gives null
        // Data, but a nil user id makes ReadText throw.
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

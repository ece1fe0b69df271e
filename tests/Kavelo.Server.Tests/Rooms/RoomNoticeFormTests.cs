/*
 * Pins the MessagePack layout of RoomNotice from both sides. One test serializes notices and
 * checks the array length and what is read back, another writes the full array by hand and expects
 * the same notice as the short form gives, and a third expects wrong lengths to be refused. Parts
 * and Equal share the comparing, since the tables must be compared by content.
 */
using System.Buffers;
using Kavelo.Protocol.Rooms;
using Kavelo.Protocol.Rooms.Compact;
using MessagePack;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>The compact form of a notice on the wire: trailing parts at their defaults are left out and read back as such.</summary>
public sealed class RoomNoticeFormTests
{
    private static readonly RoomEvent Emoji = new(40, new Dictionary<string, WireValue> { ["t"] = WireValue.Of("0123"), ["n"] = WireValue.Of(7) }, 2, "u2");

    /// <summary>
    /// The last number is the expected array length: the place of the last part that is not a
    /// default, but at least 4. Properties come sixth, so that notice has 6 parts, the absent event
    /// and player still taking their places; the empty notice has 4.
    /// </summary>
    public static TheoryData<string, RoomNotice, int> Notices() => new()
    {
        { "an event", new RoomNotice { RoomName = "r1", Sequence = 300, Kind = RoomNoticeKind.Event, Event = Emoji }, 4 },
        { "a member entering", new RoomNotice { RoomName = "r1", Sequence = 2, Kind = RoomNoticeKind.PlayerEntered, Player = new RoomPlayer(3, "u3", "Ana", false, 12.5) }, 5 },
        {
            "a property change",
            new RoomNotice { RoomName = "r1", Sequence = 9, Kind = RoomNoticeKind.PropertiesChanged, Properties = new Dictionary<string, WireValue> { ["StartTime"] = WireValue.Of(99.25) } },
            6
        },
        { "a room opened and hidden", new RoomNotice { RoomName = "r1", Sequence = 10, Kind = RoomNoticeKind.FlagsChanged, IsOpen = true }, 7 },
        { "a room closed and listed", new RoomNotice { RoomName = "r1", Sequence = 11, Kind = RoomNoticeKind.FlagsChanged, IsVisible = true }, 8 },
        { "nothing at all", new RoomNotice(), 4 },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void A_notice_is_written_up_to_its_last_part_that_is_not_a_default_and_reads_back_whole(string what, RoomNotice sent, int fields)
    {
        var bytes = MessagePackSerializer.Serialize(sent, MessagePackSerializerOptions.Standard);

        var reader = new MessagePackReader(bytes);
        Assert.Equal(fields, reader.ReadArrayHeader());
        var read = MessagePackSerializer.Deserialize<RoomNotice>(bytes, MessagePackSerializerOptions.Standard)!;
        Assert.Equal(Parts(sent), Parts(read));
        Assert.True(Equal(sent.Event?.Data, read.Event?.Data), what);
        Assert.True(Equal(sent.Properties, read.Properties), what);
    }

    [Fact]
    public void An_event_notice_written_with_every_part_is_read_as_the_shorter_one()
    {
        var whole = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(whole);
        // The writes below follow the wire order: name, sequence, kind, event (itself an array of
        // 4), player, properties, open, visible.
        writer.WriteArrayHeader(8);
        writer.Write("r1");
        writer.Write(300);
        writer.Write((int)RoomNoticeKind.Event);
        writer.WriteArrayHeader(4);
        writer.Write(Emoji.Code);
        writer.WriteMapHeader(2);
        writer.Write("t");
        writer.Write("0123");
        writer.Write("n");
        writer.Write(7);
        writer.Write(Emoji.SenderActorNumber);
        writer.Write(Emoji.SenderUserId);
        writer.WriteNil();
        writer.WriteNil();
        writer.Write(false);
        writer.Write(false);
        writer.Flush();

        var read = MessagePackSerializer.Deserialize<RoomNotice>(whole.WrittenMemory, MessagePackSerializerOptions.Standard)!;

        var shorter = new RoomNotice { RoomName = "r1", Sequence = 300, Kind = RoomNoticeKind.Event, Event = Emoji };
        Assert.Equal(Parts(shorter), Parts(read));
        Assert.True(Equal(Emoji.Data, read.Event!.Data));
        // The trailing two nils and two falses take one byte each, and an array header is one byte
        // for 4 as for 8, so the short form is exactly 4 bytes shorter.
        Assert.Equal(whole.WrittenCount - 4, MessagePackSerializer.Serialize(shorter, MessagePackSerializerOptions.Standard).Length);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void A_notice_of_too_few_or_too_many_parts_is_refused(int fields)
    {
        var bytes = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(bytes);
        writer.WriteArrayHeader(fields);
        writer.Write("r1");
        writer.Write(1);
        writer.Write((int)RoomNoticeKind.Event);
        // Three parts are written already: for 3 the loop adds none, for 9 it adds six nils, so
        // the content agrees with the header.
        for (var i = 3; i < fields; i++)
            writer.WriteNil();
        writer.Flush();

        var refused = Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<RoomNotice>(bytes.WrittenMemory, MessagePackSerializerOptions.Standard));
        // ToString includes inner exceptions, so the text is found even where the serializer wraps
        // the exception that carries it.
        Assert.Contains("4 to 8 fields", refused.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Leaves out the two tables, which a tuple would compare by reference. Without an event, its
    /// three parts are null.
    /// </summary>
    private static (string, long, RoomNoticeKind, byte?, int?, string?, RoomPlayer?, bool, bool) Parts(RoomNotice n) =>
        (n.RoomName, n.Sequence, n.Kind, n.Event?.Code, n.Event?.SenderActorNumber, n.Event?.SenderUserId, n.Player, n.IsOpen, n.IsVisible);

    /// <summary>
    /// Null equals only null, not an empty table. With equal counts, finding each key of a in b
    /// with an equal value is enough, whatever the order.
    /// </summary>
    private static bool Equal(IReadOnlyDictionary<string, WireValue>? a, IReadOnlyDictionary<string, WireValue>? b) =>
        a is null ? b is null : b is not null && a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && Equals(p.Value, v));
}

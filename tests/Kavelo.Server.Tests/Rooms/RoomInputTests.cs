/*
 * Sends a table of values through MessagePack and back, passes it through RoomInput.Plain and then
 * through the Orleans serializer, to show that the contents survive whichever formatter read the
 * table. A second test draws many generated room names and holds them to one pattern, the server's
 * own name check and uniqueness.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Protocol.Rooms.Compact;
using Kavelo.Server.Rooms;
using MessagePack;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;

namespace Kavelo.Server.Tests.Rooms;

public sealed class RoomInputTests
{
    private static readonly MessagePackSerializerOptions Untrusted = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_table_read_from_the_wire_can_be_sent_to_a_room_on_another_node_and_is_copied_only_when_it_must(bool byTheHubsFormatter)
    {
        // The third value's kind is cast from a bare 9, and it must survive both round trips too.
        var sent = new Dictionary<string, WireValue> { ["n"] = WireValue.Of(7), ["t"] = WireValue.Of("seven"), ["bad"] = new WireValue { Kind = (WireValueKind)9, Int = 1 } };
        var bytes = MessagePackSerializer.Serialize(sent, Untrusted);
        // MessagePack's own formatter gives the table a comparer of its own, which Orleans cannot serialize.
        var reader = new MessagePackReader(bytes);
        var read = byTheHubsFormatter
            ? new TableFormatter().Deserialize(ref reader, Untrusted)!
            : MessagePackSerializer.Deserialize<Dictionary<string, WireValue>>(bytes, Untrusted);

        var plain = RoomInput.Plain(read)!;

        // With true, Plain must hand back the very table TableFormatter made; with false, a
        // different instance, since MessagePack's comparer has to go.
        Assert.Equal(byTheHubsFormatter, ReferenceEquals(read, plain));
        var serializer = new ServiceCollection().AddSerializer(s => s.AddAssembly(typeof(WireValue).Assembly)).BuildServiceProvider().GetRequiredService<Serializer>();
        Assert.Equal(sent, serializer.Deserialize<Dictionary<string, WireValue>>(serializer.SerializeToArray(plain)));
    }

    [Fact]
    public void A_room_made_without_a_name_gets_a_short_url_safe_one_that_any_room_may_have_and_no_other_gets()
    {
        var names = Enumerable.Range(0, 10_000).Select(_ => RoomHub.NewRoomName()).ToList();

        Assert.All(names, name =>
        {
            Assert.Matches("^[A-Za-z0-9_-]{16}$", name);
            Assert.Null(RoomInputChecks.CheckName(name, "Room name"));
        });
        // The comparison is ordinal because the pattern allows both cases: names differing only in
        // case count as two.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }
}

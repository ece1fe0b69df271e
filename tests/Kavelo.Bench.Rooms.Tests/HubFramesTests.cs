/*
 * Checks the hand-written frame code in HubFrames against SignalR's MessagePack protocol in both
 * directions. Event frames written by EventFrame are parsed by the shared Hub protocol, and
 * messages serialized by Hub are read back by HubFrames.TryRead. Load and Notice build the
 * messages for the reading tests, while RaiseEventBinder gives Hub the argument types for the
 * writing test. Other tests cover length prefixes, messages cut short, WebSocket header sizes and
 * the absence of allocations. A change to the wire format has to keep both directions in step.
 */
using System.Buffers;
using System.Globalization;
using Kavelo.Bench.Rooms;
using Kavelo.Protocol.Rooms;
using Kavelo.Protocol.Rooms.Compact;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Kavelo.Bench.Rooms.Tests;

/// <summary>The bare client's frames against SignalR's own MessagePack hub protocol, set up as the room service sets it up.</summary>
public sealed class HubFramesTests
{
    private static readonly MessagePackHubProtocol Hub = ServiceProtocol();

    /// <summary>
    /// Explicit formatters are asked before the resolvers in a composite, so TableFormatter handles
    /// its type and the default resolver takes the rest. Without it the parsed event data would not
    /// follow the service's encoding.
    /// </summary>
    private static MessagePackHubProtocol ServiceProtocol()
    {
        var options = new MessagePackHubProtocolOptions();
        options.SerializerOptions = options.SerializerOptions.WithResolver(CompositeResolver.Create([new TableFormatter()], [options.SerializerOptions.Resolver]));
        return new MessagePackHubProtocol(Options.Create(options));
    }

    /// <summary>
    /// The rows straddle places where integer encodings change size, such as 127 and 128, and end
    /// with the largest ids, times and numbers: 9,999,999,999 is the last id of ten digits and
    /// long.MaxValue has 19.
    /// </summary>
    [Theory]
    [InlineData(1L, 0L, 0)]
    [InlineData(127L, 1234567890123456789L, 127)]
    [InlineData(128L, 42L, 128)]
    [InlineData(65_536L, long.MaxValue, 65_536)]
    [InlineData(9_999_999_999L, 7L, int.MaxValue)]
    public void The_hub_reads_an_event_frame_as_the_SignalR_client_would_send_it(long invocationId, long due, int number)
    {
        var frame = new HubFrames.EventFrame(7);
        // Written twice: the second send's digits must replace the first's wholly.
        frame.Write(9_876_543_210, 999, 5);
        // The first write leaves long digits behind in the same buffer, so an id of 1 shows
        // whether old digits survive a shorter value.
        frame.Write(invocationId, due, number);

        var bytes = new ReadOnlySequence<byte>(frame.Bytes);
        // Parsing moves the sequence past the message, so an empty remainder proves that the
        // frame's length prefix covers exactly its bytes.
        Assert.True(Hub.TryParseMessage(ref bytes, new RaiseEventBinder(), out var message));
        Assert.True(bytes.IsEmpty);
        var invocation = Assert.IsType<InvocationMessage>(message);
        Assert.Equal(RoomHubMethods.RaiseEvent, invocation.Target);
        // Comparing the parsed number rather than the text lets the id carry leading zeros.
        Assert.Equal(invocationId, long.Parse(invocation.InvocationId!, CultureInfo.InvariantCulture));
        Assert.Equal((byte)7, invocation.Arguments[0]);
        var data = Assert.IsType<Dictionary<string, WireValue>>(invocation.Arguments[1]);
        // The time travels as text of 19 digits, enough for any non-negative long: 42 becomes
        // 0000000000000000042.
        Assert.Equal(WireValue.Of(due.ToString("D19", CultureInfo.InvariantCulture)), data["t"]);
        Assert.Equal(WireValue.Of(number), data["n"]);
        Assert.Equal(WireValue.Of(HubFrames.Padding), data["p"]);
        Assert.Equal(3, data.Count);
        // The load has to pass the room's own input check too, where null means no objection;
        // otherwise the service would refuse the events the bench sends.
        Assert.Null(RoomInputChecks.CheckEventData(data));
        // The third argument is the letter e and the number in ten digits, so 128 gives
        // e0000000128.
        Assert.Equal("e" + number.ToString("D10", CultureInfo.InvariantCulture), invocation.Arguments[2]);
    }

    [Fact]
    public void A_number_too_long_for_its_digits_is_refused_rather_than_cut()
    {
        var frame = new HubFrames.EventFrame(7);
        // This id has eleven digits, one more than the largest id accepted in the test above; a
        // negative id is refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.Write(10_000_000_000, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.Write(-1, 0, 0));
    }

    [Fact]
    public void Writing_a_send_and_reading_an_event_allocate_nothing()
    {
        var frame = new HubFrames.EventFrame(7);
        var notice = Hub.GetMessageBytes(Notice(RoomNoticeKind.Event, new RoomEvent(7, Load(12345, 6), 2, "user-2")));
        // One write and one read before measuring keep one-time costs, such as static
        // initialization, out of the count.
        frame.Write(1, 1, 1);
        HubFrames.TryRead(notice, out _, out _);

        var (read, numbers) = (0, 0L);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // Nothing between the two readings may allocate, which is why the asserts wait until after
        // the loop.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n < 1000; n++)
        {
            frame.Write(n, 1_000_000L + n, n);
            read += HubFrames.TryRead(notice, out var message, out _) ? 1 : 0;
            numbers += message.Number;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each of the 1000 reads returns number 6, hence 6000; the sum shows that the reads really
        // decoded the notice.
        Assert.Equal((1000, 6000L, 0L), (read, numbers, allocated));
    }

    /// <summary>
    /// Each row holds a description, the message the service would send and the expected reading.
    /// Fields not named in the expected value keep their defaults. An event counts as load only
    /// with a usable time and number; otherwise it is read as Other instead of failing, since the
    /// service sends events of its own.
    /// </summary>
    public static TheoryData<string, HubMessage, HubFrames.Message> ServiceMessages() => new()
    {
        {
            "another member's event",
            Notice(RoomNoticeKind.Event, new RoomEvent(7, Load(1234567890123456789, 300), 3, "user-3")),
            new(HubFrames.Kind.Event, Sender: 3, Number: 300, Due: 1234567890123456789)
        },
        {
            "an event of the first member, keys in another order",
            Notice(RoomNoticeKind.Event, new RoomEvent(7, new Dictionary<string, WireValue> { ["p"] = WireValue.Of("x"), ["n"] = WireValue.Of(0), ["t"] = WireValue.Of("0000000000000000001") }, 1, "")),
            new(HubFrames.Kind.Event, Sender: 1, Number: 0, Due: 1)
        },
        {
            "an event not of the load (the service's own, no number or time)",
            Notice(RoomNoticeKind.Event, new RoomEvent(29, new Dictionary<string, WireValue> { ["TurnCount"] = WireValue.Of(12) }, 0, "")),
            new(HubFrames.Kind.Other)
        },
        {
            "an event whose time is no time, another key after it",
            Notice(RoomNoticeKind.Event, new RoomEvent(7, new Dictionary<string, WireValue> { ["t"] = WireValue.Of("soon"), ["n"] = WireValue.Of(4) }, 2, "")),
            new(HubFrames.Kind.Other)
        },
        {
            "an event as the service sends it, its parts after the event left out",
            new InvocationMessage(RoomClientMethods.RoomNotice,
                [new RoomNotice { RoomName = "Ab3-_x9Qz0LmN7pQ", Sequence = 70_000, Kind = RoomNoticeKind.Event, Event = new RoomEvent(7, Load(42, 9), 4, "user-4") }]),
            new(HubFrames.Kind.Event, Sender: 4, Number: 9, Due: 42)
        },
        {
            "an event with no data",
            Notice(RoomNoticeKind.Event, new RoomEvent(7, null, 2, "user-2")),
            new(HubFrames.Kind.Other)
        },
        {
            "a member entering",
            new InvocationMessage(RoomClientMethods.RoomNotice,
                [new RoomNotice { RoomName = "r", Sequence = 2, Kind = RoomNoticeKind.PlayerEntered, Player = new RoomPlayer(2, "u", "bench", false), IsOpen = true }]),
            new(HubFrames.Kind.Other)
        },
        { "an answer with the event's sequence", CompletionMessage.WithResult("42", 17L), new(HubFrames.Kind.Completion, InvocationId: 42) },
        { "a refusal", CompletionMessage.WithError("0000000043", "Too many events"), new(HubFrames.Kind.Completion, InvocationId: 43, Refused: true) },
        { "an answer with no result", CompletionMessage.Empty("44"), new(HubFrames.Kind.Completion, InvocationId: 44) },
        { "an answer to no number of ours", CompletionMessage.Empty("x1"), new(HubFrames.Kind.Completion, InvocationId: -1) },
        { "a ping", PingMessage.Instance, new(HubFrames.Kind.Other) },
        { "the hub closing", new CloseMessage("Server shutting down", allowReconnect: true), new(HubFrames.Kind.Close) },
        { "the service saying it closes the connection", new InvocationMessage(RoomClientMethods.Closing, ["Too many events"]), new(HubFrames.Kind.Close) },
        { "a lobby update", new InvocationMessage(RoomClientMethods.RoomListUpdated, [Array.Empty<RoomListEntry>()]), new(HubFrames.Kind.Other) },
    };

    [Theory]
    [MemberData(nameof(ServiceMessages))]
    public void Reads_what_the_service_writes(string what, HubMessage sent, HubFrames.Message expected)
    {
        var bytes = Hub.GetMessageBytes(sent);

        Assert.True(HubFrames.TryRead(bytes, out var message, out var consumed), what);
        Assert.Equal(bytes.Length, consumed);
        // The rows do not state Body, so it is copied from the result to let the comparison cover
        // the remaining fields; the next assert checks where the body ends.
        Assert.Equal(expected with { Body = message.Body }, message);
        Assert.Equal(bytes.Length, message.Body.End.Value);
    }

    [Fact]
    public void Reads_messages_one_after_another_and_waits_for_the_rest_of_one_cut_anywhere()
    {
        // The 200-character user name pushes the message past 127 bytes, so that some cuts fall
        // inside a length prefix of two bytes.
        var first = Hub.GetMessageBytes(Notice(RoomNoticeKind.Event, new RoomEvent(7, Load(5, 1), 2, new string('u', 200))));
        var second = Hub.GetMessageBytes(CompletionMessage.WithResult("9", 3L));
        // Over 127 bytes, the first one's length takes two bytes.
        Assert.True(first.Length > 130);
        var stream = first.ToArray().Concat(second.ToArray()).ToArray();

        // Every cut from 0 to one byte short of the whole must report an incomplete message
        // without throwing, because a receive can stop at any byte.
        for (var cut = 0; cut < first.Length; cut++)
            Assert.False(HubFrames.TryRead(stream.AsMemory(0, cut), out _, out _), $"cut at {cut}");
        Assert.True(HubFrames.TryRead(stream, out var event1, out var consumed));
        Assert.Equal((HubFrames.Kind.Event, 2, 1, 5L), (event1.Kind, event1.Sender, event1.Number, event1.Due));
        // The second read starts where the first one ended, so a wrong consumed count would land
        // in the middle of a message.
        Assert.True(HubFrames.TryRead(stream.AsMemory(consumed), out var answer, out var rest));
        Assert.Equal((HubFrames.Kind.Completion, 9L), (answer.Kind, answer.InvocationId));
        Assert.Equal(stream.Length, consumed + rest);
    }

    /// <summary>
    /// These are WebSocket's unmasked header sizes: lengths up to 125 fit in the second byte, 126
    /// to 65,535 add two bytes, and larger ones add eight.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(125, 2)]
    [InlineData(126, 4)]
    [InlineData(65_535, 4)]
    [InlineData(65_536, 10)]
    public void A_server_frame_header_is_2_bytes_then_4_from_126_bytes_then_10_past_65535(int payload, int header) =>
        Assert.Equal(header, HubFrames.FrameHeaderSize(payload));

    /// <summary>
    /// Seven bits go in each byte, lowest first, and the high bit says that more follow. 128 has
    /// seven zero low bits, giving 80, then 01. int.MaxValue has 31 bits: four full bytes and three
    /// bits left over, 07.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(16_383, "FF7F")]
    [InlineData(16_384, "808001")]
    [InlineData(int.MaxValue, "FFFFFFFF07")]
    public void Lengths_are_7_bit_varints(int length, string hex)
    {
        var ours = new byte[5];
        var size = HubFrames.WriteLengthPrefix(length, ours);

        Assert.Equal(hex, Convert.ToHexString(ours, 0, size));
        Assert.Equal(size, HubFrames.LengthPrefixSize(length));
        Assert.True(HubFrames.TryReadLengthPrefix(ours.AsSpan(0, size), out var read, out var readSize));
        Assert.Equal((length, size), (read, readSize));
        // Without its last byte the prefix is incomplete; for lengths up to 127 that leaves an
        // empty span, which must also be refused.
        Assert.False(HubFrames.TryReadLengthPrefix(ours.AsSpan(0, size - 1), out _, out _));
    }

    [Fact]
    public void Finds_the_end_of_every_message_the_hub_writes_whatever_its_length()
    {
        // The steps cross 128 and 16,384, where the length prefix grows by a byte, and the sizes
        // at which MessagePack changes its string header.
        for (var text = 0; text < 20_000; text += 97)
        {
            var bytes = Hub.GetMessageBytes(new InvocationMessage(RoomClientMethods.Closing, [new string('x', text)]));
            Assert.True(HubFrames.TryRead(bytes, out var message, out var consumed));
            Assert.Equal((HubFrames.Kind.Close, bytes.Length), (message.Kind, consumed));
        }
    }

    /// <summary>
    /// Has the same three keys and the same 19-digit time that EventFrame writes, so the reading
    /// tests use data shaped like the bench's own.
    /// </summary>
    private static Dictionary<string, WireValue> Load(long due, int n) => new()
    {
        ["t"] = WireValue.Of(due.ToString("D19", CultureInfo.InvariantCulture)),
        ["n"] = WireValue.Of(n),
        ["p"] = WireValue.Of(HubFrames.Padding),
    };

    private static InvocationMessage Notice(RoomNoticeKind kind, RoomEvent e) =>
        new(RoomClientMethods.RoomNotice, [new RoomNotice { RoomName = Guid.NewGuid().ToString("N"), Sequence = 1234, Kind = kind, Event = e, IsOpen = true }]);

    /// <summary>The room hub's RaiseEvent parameters, as the service binds them.</summary>
    private sealed class RaiseEventBinder : IInvocationBinder
    {
        public Type GetReturnType(string invocationId) => typeof(long);

        /// <summary>
        /// Any other method name throws, so a frame with the wrong target cannot pass as a
        /// RaiseEvent call.
        /// </summary>
        public IReadOnlyList<Type> GetParameterTypes(string methodName) =>
            methodName == RoomHubMethods.RaiseEvent ? [typeof(byte), typeof(Dictionary<string, WireValue>), typeof(string)] : throw new InvalidOperationException(methodName);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}

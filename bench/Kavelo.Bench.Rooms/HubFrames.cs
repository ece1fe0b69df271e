using System.Buffers;
using System.Buffers.Text;
using System.Text;
using Kavelo.Protocol.Rooms;
using Kavelo.Protocol.Rooms.Compact;
using MessagePack;

namespace Kavelo.Bench.Rooms;

/// <summary>
/// The room hub's wire format (SignalR's MessagePack hub protocol: each message a MessagePack array behind its
/// length as a 7-bit varint) as the bare load clients write and read it. An event's invocation is encoded once,
/// every number in it at a fixed width, so that each send only writes its digits over the last ones; incoming
/// messages are read in place, looking only at what the load counts.
/// </summary>
public static class HubFrames
{
    /// <summary>Digits of an invocation id and of a call id's number: enough for any run.</summary>
    public const int IdDigits = 10;

    /// <summary>Digits of an event's due time, a timestamp of the machine's monotonic clock.</summary>
    public const int TimeDigits = 19;

    public const byte InvocationType = 1;
    public const byte CompletionType = 3;
    public const byte PingType = 6;
    public const byte CloseType = 7;

    /// <summary>SignalR's record separator, which ends the handshake's JSON.</summary>
    public const byte RecordSeparator = 0x1e;

    public static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e");

    /// <summary>A ping message, whole: a client that sends nothing else still tells the hub it is there.</summary>
    public static readonly byte[] Ping = [0x02, 0x91, PingType];

    /// <summary>The event's padding: with the keys, the time and the number, 68 bytes, as the SignalR client's.</summary>
    public static readonly string Padding = new('p', 68 - 3 - TimeDigits - 4);

    private static ReadOnlySpan<byte> NoticeTarget => "RoomNotice"u8;
    private static ReadOnlySpan<byte> ClosingTarget => "Closing"u8;

    /// <summary>
    /// The RaiseEvent invocation of an event { "t": due time, "n": number, "p": padding } with call id "e" and the
    /// number, and where each part that changes per send lies in it.
    /// </summary>
    public sealed class EventFrame
    {
        private readonly int _invocationIdAt;
        private readonly int _timeAt;
        private readonly int _numberAt;
        private readonly int _callIdAt;

        public EventFrame(byte code)
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            var writer = new MessagePackWriter(buffer);
            static int At(ref MessagePackWriter writer, ArrayBufferWriter<byte> buffer)
            {
                writer.Flush();
                return buffer.WrittenCount;
            }
            var zeros = new string('0', IdDigits);
            writer.WriteArrayHeader(6);
            writer.Write(InvocationType);
            writer.WriteMapHeader(0);
            writer.WriteStringHeader(IdDigits);
            _invocationIdAt = At(ref writer, buffer);
            writer.WriteRaw(Encoding.ASCII.GetBytes(zeros));
            writer.Write(RoomHubMethods.RaiseEvent);
            writer.WriteArrayHeader(3);
            writer.Write(code);
            writer.WriteMapHeader(3);
            writer.Write("t");
            writer.WriteStringHeader(TimeDigits);
            _timeAt = At(ref writer, buffer);
            writer.WriteRaw(Encoding.ASCII.GetBytes(new string('0', TimeDigits)));
            writer.Write("n");
            // The number at its full width always, so that it can be written over.
            writer.WriteUInt32(0);
            _numberAt = At(ref writer, buffer) - 4;
            writer.Write("p");
            writer.Write(Padding);
            writer.WriteStringHeader(1 + IdDigits);
            writer.WriteRaw("e"u8);
            _callIdAt = At(ref writer, buffer);
            writer.WriteRaw(Encoding.ASCII.GetBytes(zeros));
            // No stream ids.
            writer.WriteArrayHeader(0);
            writer.Flush();
            var body = buffer.WrittenSpan;
            Bytes = new byte[LengthPrefixSize(body.Length) + body.Length];
            var prefix = WriteLengthPrefix(body.Length, Bytes);
            body.CopyTo(Bytes.AsSpan(prefix));
            (_invocationIdAt, _timeAt, _numberAt, _callIdAt) = (_invocationIdAt + prefix, _timeAt + prefix, _numberAt + prefix, _callIdAt + prefix);
        }

        /// <summary>The whole message, length prefix included, as last written by <see cref="Write"/>.</summary>
        public byte[] Bytes { get; }

        /// <summary>Writes one send's invocation id, due time and event number over the last ones.</summary>
        public void Write(long invocationId, long due, int number) => Write(Bytes, invocationId, due, number);

        /// <summary>The same into a copy of the frame.</summary>
        public void Write(Span<byte> frame, long invocationId, long due, int number)
        {
            Digits(frame.Slice(_invocationIdAt, IdDigits), invocationId);
            Digits(frame.Slice(_timeAt, TimeDigits), due);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame.Slice(_numberAt, 4), (uint)number);
            Digits(frame.Slice(_callIdAt, IdDigits), number);
        }

        private static void Digits(Span<byte> into, long value)
        {
            if (value < 0 || !Utf8Formatter.TryFormat(value, into, out var written, new StandardFormat('D', (byte)into.Length)) || written != into.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Does not fit in {into.Length} digits");
        }
    }

    /// <summary>What one incoming message is, as far as the load cares.</summary>
    public enum Kind
    {
        /// <summary>Anything the load does not count (pings, other notices, stream messages).</summary>
        Other,
        /// <summary>A room event of another member: <see cref="Message.Sender"/>, <see cref="Message.Number"/> and <see cref="Message.Due"/>.</summary>
        Event,
        /// <summary>The answer to an invocation: <see cref="Message.InvocationId"/>, <see cref="Message.Refused"/>.</summary>
        Completion,
        /// <summary>The hub closes the connection, or says it is about to (the Closing notification).</summary>
        Close,
    }

    /// <summary>
    /// One message read. A completion's invocation id is -1 when it is not a number; <see cref="Body"/> is where the
    /// whole message lies in the buffer, for whoever needs more of it.
    /// </summary>
    public readonly record struct Message(Kind Kind, long InvocationId = -1, bool Refused = false, int Sender = 0, int Number = 0, long Due = 0, Range Body = default);

    /// <summary>
    /// Reads the first message in the bytes; false when they do not yet hold a whole one. Reads in place and keeps
    /// nothing: nothing is allocated for any message.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, out Message message, out int consumed)
    {
        message = default;
        consumed = 0;
        if (!TryReadLengthPrefix(bytes.Span, out var length, out var prefix) || bytes.Length - prefix < length)
            return false;
        consumed = prefix + length;
        var body = new Range(prefix, consumed);
        var reader = new MessagePackReader(bytes[body]);
        var fields = reader.ReadArrayHeader();
        var type = reader.ReadInt32();
        message = type switch
        {
            InvocationType => ReadInvocation(ref reader),
            CompletionType when fields >= 4 => ReadCompletion(ref reader),
            CloseType => new Message(Kind.Close),
            _ => new Message(Kind.Other),
        } with
        { Body = body };
        return true;
    }

    private static Message ReadInvocation(ref MessagePackReader reader)
    {
        reader.Skip(); // headers
        reader.Skip(); // invocation id: the hub expects no answer
        var target = ReadSpan(ref reader);
        if (target.SequenceEqual(ClosingTarget))
            return new Message(Kind.Close);
        if (!target.SequenceEqual(NoticeTarget) || reader.ReadArrayHeader() != 1)
            return new Message(Kind.Other);
        // The notice: room name, sequence, kind, event [code, data, sender, user id], then, unless left at their
        // defaults, player, properties, flags.
        if (reader.ReadArrayHeader() is < RoomNoticeFormatter.MinFields or > RoomNoticeFormatter.MaxFields)
            return new Message(Kind.Other);
        reader.Skip();
        reader.Skip();
        if ((RoomNoticeKind)reader.ReadInt32() != RoomNoticeKind.Event || reader.TryReadNil() || reader.ReadArrayHeader() != 4)
            return new Message(Kind.Other);
        reader.Skip();
        var (number, due) = (-1, -1L);
        if (!reader.TryReadNil())
        {
            var keys = reader.ReadMapHeader();
            for (var i = 0; i < keys; i++)
            {
                var key = ReadSpan(ref reader);
                if (key.SequenceEqual("n"u8) && reader.NextMessagePackType == MessagePackType.Integer)
                    number = reader.ReadInt32();
                else if (key.SequenceEqual("t"u8) && reader.NextMessagePackType == MessagePackType.String)
                    due = Utf8Parser.TryParse(ReadSpan(ref reader), out long t, out var used) && used == TimeDigits ? t : -1;
                else
                    reader.Skip();
            }
        }
        var sender = reader.ReadInt32();
        // Events that are not the load's own (the service's, say) carry no number or time.
        return number < 0 || due < 0 ? new Message(Kind.Other) : new Message(Kind.Event, Sender: sender, Number: number, Due: due);
    }

    private static Message ReadCompletion(ref MessagePackReader reader)
    {
        reader.Skip(); // headers
        var id = reader.TryReadNil() ? default : ReadSpan(ref reader);
        var invocationId = Utf8Parser.TryParse(id, out long parsed, out var used) && used == id.Length ? parsed : -1;
        // Result kinds: 1 an error (a refusal, with its reason), 2 nothing, 3 a result.
        return new Message(Kind.Completion, invocationId, Refused: reader.ReadInt32() == 1);
    }

    /// <summary>A text's bytes where they lie, when in one piece (always, in one buffer).</summary>
    private static ReadOnlySpan<byte> ReadSpan(ref MessagePackReader reader) =>
        reader.TryReadStringSpan(out var span) ? span : throw new MessagePackSerializationException("Expected a text in one piece");

    /// <summary>The header of an unmasked WebSocket frame (the server's) that carries this many bytes.</summary>
    public static int FrameHeaderSize(int payload) => payload < 126 ? 2 : payload <= ushort.MaxValue ? 4 : 10;

    public static int LengthPrefixSize(int length)
    {
        var size = 1;
        while ((length >>= 7) > 0)
            size++;
        return size;
    }

    /// <summary>Writes the length as SignalR's 7-bit varint; answers how many bytes it took.</summary>
    public static int WriteLengthPrefix(int length, Span<byte> into)
    {
        var i = 0;
        do
        {
            var low = (byte)(length & 0x7f);
            length >>= 7;
            into[i++] = length > 0 ? (byte)(low | 0x80) : low;
        }
        while (length > 0);
        return i;
    }

    public static bool TryReadLengthPrefix(ReadOnlySpan<byte> bytes, out int length, out int size)
    {
        length = 0;
        for (size = 0; size < Math.Min(5, bytes.Length); size++)
        {
            length |= (bytes[size] & 0x7f) << (7 * size);
            if ((bytes[size] & 0x80) == 0)
            {
                size++;
                return true;
            }
        }
        if (size == 5)
            throw new FormatException("A message length is at most 5 bytes");
        return false;
    }
}

/*
 * Pins down how a room's history keeps recent notices: what reads back, for whom, and which
 * notices give way when the count, byte or age bound is reached. Tests add notices with explicit
 * times, then read them with Missed and compare sequence numbers, texts and TrimmedThrough. Later
 * tests look at the storage itself: how it grows, when it is given back, and that a grown ring
 * keeps notices without allocating. Notice and HeldOf belong together, since byte bounds are
 * worked out from the packed size of the very notices added.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms;
using MessagePack;

namespace Kavelo.Server.Tests.Rooms;

public sealed class RoomHistoryTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Tests that add everything at Start never reach this age, so only the other bounds can drop a
    /// notice.
    /// </summary>
    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(65);
    /// <summary>
    /// 1,048,576 bytes, far more than the tests using it put in, so the byte bound stays out of
    /// their way.
    /// </summary>
    private const int Plenty = 1 << 20;

    /// <summary>An event whose packed size grows with textLength; sequence numbers below 128 pack in one byte.</summary>
    private static RoomNotice Notice(long sequence, int textLength = 8) => new()
    {
        RoomName = "r1",
        Sequence = sequence,
        Kind = RoomNoticeKind.Event,
        Event = new RoomEvent(40, new Dictionary<string, WireValue> { ["t"] = WireValue.Of(new string((char)('a' + sequence % 26), textLength)) }, 1, "u1"),
    };

    /// <summary>What the byte bound counts for one <see cref="Notice"/>.</summary>
    private static int HeldOf(int textLength = 8) => MessagePackSerializer.Serialize(Notice(1, textLength), MessagePackSerializerOptions.Standard).Length + RoomHistory.EntryBytes;

    private static long[] Sequences(IEnumerable<RoomNotice> notices) => notices.Select(n => n.Sequence).ToArray();

    /// <summary>
    /// Works only on notices built by Notice, which have an event with a "t" entry; others would
    /// throw here.
    /// </summary>
    private static string? TextOf(RoomNotice notice) => notice.Event!.Data!["t"].Text;

    public static TheoryData<RoomNotice> Notices() => new()
    {
        new RoomNotice
        {
            RoomName = "r1", Sequence = 7, Kind = RoomNoticeKind.Event, IsOpen = true,
            Event = new RoomEvent(22, new Dictionary<string, WireValue> { ["i"] = WireValue.Of(-3), ["t"] = WireValue.Of("héllo"), ["f"] = WireValue.Of(12.5) }, 2, "u2"),
        },
        new RoomNotice { RoomName = "r1", Sequence = 8, Kind = RoomNoticeKind.Event, Event = new RoomEvent(29, null, 0, "") },
        new RoomNotice { RoomName = "r1", Sequence = 9, Kind = RoomNoticeKind.PlayerLeft, IsVisible = true, Player = new RoomPlayer(3, "u3", "Ana", true) },
        new RoomNotice { RoomName = "r1", Sequence = 10, Kind = RoomNoticeKind.PropertiesChanged, Properties = new Dictionary<string, WireValue> { ["StartTime"] = WireValue.Of(99.25) } },
        new RoomNotice { RoomName = "r1", Sequence = 11, Kind = RoomNoticeKind.FlagsChanged, IsOpen = false, IsVisible = true },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void A_kept_notice_comes_back_as_it_was_sent(RoomNotice sent)
    {
        var history = new RoomHistory(256, Plenty, Hold);
        history.Add(sent, exceptActor: 2, nextActor: 4, Start);

        // Actor 1 is below nextActor and is not the one left out, and sequence 0 comes before each
        // sample, so exactly this one notice must come back.
        var kept = Assert.Single(history.Missed(0, actor: 1));

        Assert.Equal((sent.RoomName, sent.Sequence, sent.Kind, sent.Player, sent.IsOpen, sent.IsVisible), (kept.RoomName, kept.Sequence, kept.Kind, kept.Player, kept.IsOpen, kept.IsVisible));
        Assert.Equal((sent.Event?.Code, sent.Event?.SenderActorNumber, sent.Event?.SenderUserId), (kept.Event?.Code, kept.Event?.SenderActorNumber, kept.Event?.SenderUserId));
        Assert.Equal(sent.Event?.Data, kept.Event?.Data);
        Assert.Equal(sent.Properties, kept.Properties);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_kept_notice_is_missed_only_by_the_members_of_then_but_the_one_left_out(int actor, bool wasFor)
    {
        var history = new RoomHistory(256, Plenty, Hold);
        history.Add(Notice(1), exceptActor: 2, nextActor: 4, Start);

        // Only one notice was added, so the count is 1 when it was for this actor and 0 when it
        // was not.
        Assert.Equal(wasFor, history.Missed(0, actor).Count == 1);
    }

    [Fact]
    public void Missed_notices_are_those_after_the_sequence_given_in_order()
    {
        var history = new RoomHistory(256, Plenty, Hold);
        // Notice 5 leaves out actor 1. Asking for what follows 2 must therefore give 3, 4 and 6:
        // the start is exclusive and the gap at 5 stays.
        for (var s = 1; s <= 6; s++)
            history.Add(Notice(s), exceptActor: s == 5 ? 1 : 0, nextActor: 2, Start);

        Assert.Equal([3, 4, 6], Sequences(history.Missed(2, actor: 1)));
    }

    /// <summary>Each notice is kept at the second given; the byte bound is worth notices of the default size, plus slack bytes.</summary>
    [Theory]
    [InlineData("none reached", 5, 5, 0, 60, "0,0,0,0,0", "1,2,3,4,5", 0)]
    [InlineData("count", 3, 100, 0, 60, "0,0,0,0,0", "3,4,5", 2)]
    [InlineData("bytes", 256, 4, -1, 60, "0,0,0,0,0", "3,4,5", 2)]
    [InlineData("bytes, exactly full", 256, 3, 0, 60, "0,0,0,0,0", "3,4,5", 2)]
    [InlineData("age", 256, 100, 0, 10, "0,5,12,16", "3,4", 2)]
    [InlineData("age, just within", 256, 100, 0, 10, "0,10", "1,2", 0)]
    [InlineData("age, a quiet while empties it", 256, 100, 0, 10, "0,1,30", "3", 2)]
    [InlineData("a notice bigger than the bound", 256, 1, -1, 60, "0,0", "", 2)]
    [InlineData("a count of none", 0, 100, 0, 60, "0,0,0", "", 3)]
    public void Old_notices_give_way_by_each_bound(string _, int limit, int worth, int slack, int keepForSeconds, string seconds, string kept, long trimmedThrough)
    {
        // The bound is a number of default-size notices plus slack. Worth 4 with slack -1 is one
        // byte short of four notices, so three fit; worth 3 with slack 0 holds exactly three.
        var history = new RoomHistory(limit, worth * HeldOf() + slack, TimeSpan.FromSeconds(keepForSeconds));
        var at = seconds.Split(',').Select(int.Parse).ToArray();
        // Age is measured against the notice being added. With 10 seconds and times 0, 5, 12, 16,
        // the last Add finds notices 1 and 2 at 16 and 11 seconds old and drops them; one exactly
        // 10 seconds old stays.
        for (var i = 0; i < at.Length; i++)
            history.Add(Notice(i + 1), 0, 2, Start.AddSeconds(at[i]));

        Assert.Equal(kept.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse).ToArray(), Sequences(history.Missed(0, 1)));
        // TrimmedThrough is the highest sequence dropped, and it counts notices that were never
        // held: when no notice fits, it still reaches the last one added.
        Assert.Equal(trimmedThrough, history.TrimmedThrough);
        // Every notice here was for actor 1, so what that actor missed must be all that is held.
        Assert.Equal(history.Count, history.Missed(0, 1).Count);
    }

    /// <summary>
    /// In the first script the lengths run 7, 14, 21, 28, 35, 5 and so on. As 7 and 37 share no
    /// factor, they pass through all of 0 to 36 before repeating, including an empty text at i =
    /// 37.
    /// </summary>
    public static TheoryData<string, int, int[]> Scripts() => new()
    {
        // Sizes that share no factor with the ring's, so notices keep running across its end.
        { "wraps, notices across the end", 5, Enumerable.Range(1, 80).Select(i => i * 7 % 37).ToArray() },
        { "grows while wrapped", 3, [.. Enumerable.Repeat(10, 20), 400, .. Enumerable.Repeat(10, 10), 900, 3, 3] },
        { "one at a time", 1, [5, 300, 5, 2000, 1] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void What_is_read_back_is_always_the_last_notices_kept_as_sent(string _, int limit, int[] textLengths)
    {
        var history = new RoomHistory(limit, Plenty, Hold);
        var sent = new List<RoomNotice>();
        foreach (var length in textLengths)
        {
            var notice = Notice(sent.Count + 1, length);
            sent.Add(notice);
            history.Add(notice, 0, 2, Start);

            // A plain list serves as the model. Comparing after each Add, not just at the end,
            // shows the very step at which a wrap or a growth damages a notice.
            var expected = sent.TakeLast(limit).ToList();
            var back = history.Missed(0, 1);
            Assert.Equal(Sequences(expected), Sequences(back));
            // Neighbouring notices use different letters, so bytes read from the wrong place show
            // up as a wrong text even when the sequence numbers are right.
            Assert.Equal(expected.Select(TextOf), back.Select(TextOf));
        }
    }

    [Fact]
    public void A_ring_starts_small_and_grows_by_doubling_up_to_the_bounds()
    {
        const int limit = 256, maxBytes = 32 * 1024;
        var history = new RoomHistory(limit, maxBytes, Hold);
        // No storage is taken until the first notice arrives.
        Assert.Equal((0, 0), history.Capacity);

        history.Add(Notice(1), 0, 2, Start);
        var first = history.Capacity;
        Assert.True(first is { Entries: > 0 and <= 4, Bytes: > 0 and <= 256 }, $"{first}");

        var seen = new List<(int Entries, int Bytes)> { first };
        for (var s = 2; s <= 1000; s++)
        {
            // The sequence stays below 100 so that it packs in one byte and all these notices have
            // the size HeldOf(90) gives. Numbers repeat because of this, which does no harm as the
            // test looks only at capacity and held bytes.
            history.Add(Notice(s % 100, 90), 0, 2, Start);
            if (history.Capacity != seen[^1])
                seen.Add(history.Capacity);
        }

        // Each change must keep a capacity or double it, cut off at its bound: 256 bytes may
        // become 512, while 20,000 may become 32,768 but not 40,000. An Add that doubled twice
        // would show as one step of four times and fail. The "is var" patterns always match and
        // only name the values.
        Assert.All(seen.Zip(seen.Skip(1)), step =>
            Assert.True(step.Second.Entries is var e && (e == step.First.Entries || e == Math.Min(2 * step.First.Entries, limit))
                        && step.Second.Bytes is var b && (b == step.First.Bytes || b == Math.Min(2 * step.First.Bytes, maxBytes)), $"{step}"));
        Assert.Equal(maxBytes, history.Capacity.Bytes);
        // A full ring may fall short of its bound by less than two notices or so; dropping many
        // more than the new notice needs would fail here.
        Assert.InRange(history.HeldBytes, maxBytes - 2 * HeldOf(90), maxBytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ring_emptied_by_age_or_by_the_end_of_its_room_gives_its_storage_back(bool roomEnded)
    {
        var history = new RoomHistory(256, Plenty, TimeSpan.FromSeconds(10));
        for (var s = 1; s <= 20; s++)
            history.Add(Notice(s), 0, 2, Start);

        // At 5 seconds the notices are within their 10, so this Trim must leave all 20 alone. The
        // one at 11 seconds finds them all too old.
        history.Trim(Start.AddSeconds(5));
        Assert.Equal(20, history.Count);
        if (roomEnded)
            history.Clear();
        else
            history.Trim(Start.AddSeconds(11));

        // Neither capacity can be negative, so a sum of 0 means both are 0. TrimmedThrough must
        // read 20 after Clear as well as after Trim.
        Assert.Equal((0, 0, 20L), (history.Count, history.Capacity.Entries + history.Capacity.Bytes, history.TrimmedThrough));
        // Having given its storage back, the ring must still take new notices.
        history.Add(Notice(21), 0, 2, Start.AddSeconds(12));
        Assert.Equal([21], Sequences(history.Missed(20, 1)));
    }

    [Fact]
    public void Keeping_a_notice_once_the_ring_has_grown_allocates_nothing()
    {
        var history = new RoomHistory(256, 32 * 1024, Hold);
        // The notices are made beforehand so that their own allocations are not measured.
        var notices = Enumerable.Range(1, 600).Select(s => Notice(s, 60)).ToArray();
        // 300 notices are more than the limit of 256, so by now the ring has reached its working
        // size and old notices are giving way.
        for (var i = 0; i < 300; i++)
            history.Add(notices[i], 0, 2, Start);

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Nothing that allocates, such as an assertion, may go between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 300; i < notices.Length; i++)
            history.Add(notices[i], 0, 2, Start);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

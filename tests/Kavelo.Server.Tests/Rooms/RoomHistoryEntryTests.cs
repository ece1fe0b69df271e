/*
 * Checks that a room notice kept in a history entry reads back with the same content, and that the
 * entry can tell which actors it was meant for. One theory builds an entry from each sample notice
 * and compares the notice it gives back field by field. The other builds one entry and asks it
 * about actor numbers on both sides of exceptActor and nextActor.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms;

namespace Kavelo.Server.Tests.Rooms;

public sealed class RoomHistoryEntryTests
{
    private static readonly DateTimeOffset At = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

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
        var kept = new RoomHistoryEntry(sent, exceptActor: 2, nextActor: 4, At).Notice;

        Assert.Equal((sent.RoomName, sent.Sequence, sent.Kind, sent.Player, sent.IsOpen, sent.IsVisible), (kept.RoomName, kept.Sequence, kept.Kind, kept.Player, kept.IsOpen, kept.IsVisible));
        // For a sample without an event each part here is null on the sent side, so an event that
        // appears only in the kept notice fails the test.
        Assert.Equal((sent.Event?.Code, sent.Event?.SenderActorNumber, sent.Event?.SenderUserId), (kept.Event?.Code, kept.Event?.SenderActorNumber, kept.Event?.SenderUserId));
        // The tables are compared by content, so the one read back may be another instance.
        Assert.Equal(sent.Event?.Data, kept.Event?.Data);
        Assert.Equal(sent.Properties, kept.Properties);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_kept_notice_was_for_the_members_of_then_but_the_one_left_out(int actor, bool wasFor)
    {
        // nextActor is an exclusive upper end: with 4, the members of then are numbered 1 to 3.
        // Actor 2 is the one left out, so the notice was for 1 and 3 only.
        var entry = new RoomHistoryEntry(new RoomNotice { Sequence = 1 }, exceptActor: 2, nextActor: 4, At);

        Assert.Equal(wasFor, entry.WasFor(actor));
    }
}

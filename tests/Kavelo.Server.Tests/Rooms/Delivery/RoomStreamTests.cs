/*
 * Checks that RoomStream puts notices back in sequence order, drops repeats and gives up on a gap
 * in the end. One Accept may release several notices or none, so the tests flatten the results.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Tests.Rooms.Delivery;

public sealed class RoomStreamTests
{
    /// <summary>
    /// The order starts at 1, so 2, 3, 4 yields nothing.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1, 2, 3 }, new long[] { 1, 2, 3 })]
    [InlineData(new long[] { 3, 1, 2 }, new long[] { 1, 2, 3 })]
    [InlineData(new long[] { 2, 2, 1, 1, 3 }, new long[] { 1, 2, 3 })]
    [InlineData(new long[] { 2, 3, 4 }, new long[] { })]
    public void Notices_are_passed_on_in_the_rooms_order_once_each(long[] arrivals, long[] passedOn)
    {
        var stream = new RoomStream();

        var passed = arrivals.SelectMany(n => stream.Accept(n, ["c"], Notice(n), 0)).Select(r => r.Notice.Sequence);

        Assert.Equal(passedOn, passed);
    }

    [Fact]
    public void A_gap_that_never_fills_is_skipped_once_too_much_waits_behind_it()
    {
        var stream = new RoomStream();

        // Sequences 2 to 301 arrive and 1 never does, yet all 300 must be out by the last arrival.
        var passed = Enumerable.Range(2, 300).SelectMany(n => stream.Accept(n, ["c"], Notice(n), 0)).Select(r => r.Notice.Sequence).ToList();

        Assert.Equal(Enumerable.Range(2, 300).Select(n => (long)n), passed);
    }

    private static RoomNotice Notice(long sequence) => new() { RoomName = "r", Sequence = sequence, Kind = RoomNoticeKind.Event };
}

/*
 * Checks that a ConnectionLane runs calls one after another in order, gives each caller its own
 * result or failure, and can report when the calls queued so far are over. The helper Calls keeps
 * each call open on a TaskCompletionSource, so a test decides when it ends and sees which have
 * begun. An end may be set before its call has started; that call then finishes as soon as its
 * turn comes.
 */
using Kavelo.Server.Rooms;

namespace Kavelo.Server.Tests.Rooms;

public sealed class ConnectionLaneTests
{
    /// <summary>
    /// Only a limit for a lane that hangs: the wait then fails with a TimeoutException instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Three calls sent at once; each is held until the test lets it end, so what has started shows the turns.</summary>
    private sealed class Calls
    {
        public readonly List<int> Started = [];
        public readonly TaskCompletionSource[] Begun = [new(), new(), new()];
        public readonly TaskCompletionSource<int>[] Ends = [new(), new(), new()];

        public Task<int> Send(ConnectionLane lane, int n) => lane.Run(() =>
        {
            lock (Started)
                Started.Add(n);
            // Set after the number is added, so a test that has awaited Began(n) finds n in
            // Started.
            Begun[n].SetResult();
            return Ends[n].Task;
        });

        public Task Began(int n) => Begun[n].Task.WaitAsync(Bound);
    }

    [Fact]
    public async Task Calls_run_one_at_a_time_in_the_order_they_came_each_getting_its_own_answer()
    {
        var lane = new ConnectionLane();
        var calls = new Calls();
        var answers = Enumerable.Range(0, 3).Select(n => calls.Send(lane, n)).ToArray();

        // Read without waiting: the first call on an idle lane starts inside Run itself, and the
        // other two only queue.
        Assert.Equal([0], calls.Started);
        calls.Ends[0].SetResult(10);
        await calls.Began(1);
        Assert.Equal([0, 1], calls.Started);
        calls.Ends[1].SetResult(11);
        calls.Ends[2].SetResult(12);

        var answered = await Task.WhenAll(answers).WaitAsync(Bound);
        Assert.Equal([10, 11, 12], answered);
        Assert.Equal([0, 1, 2], calls.Started);
    }

    [Fact]
    public async Task A_failed_call_fails_only_its_own_caller_and_the_next_one_goes_on()
    {
        var lane = new ConnectionLane();
        var calls = new Calls();
        var answers = Enumerable.Range(0, 3).Select(n => calls.Send(lane, n)).ToArray();
        var failure = new InvalidOperationException("refused");

        calls.Ends[0].SetException(failure);
        calls.Ends[1].SetCanceled();
        calls.Ends[2].SetResult(12);

        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => answers[0]));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => answers[1]);
        Assert.Equal(12, await answers[2]);
    }

    [Fact]
    public async Task Drained_waits_for_every_call_queued_before_it_and_for_none_after()
    {
        var lane = new ConnectionLane();
        Assert.True(lane.Drained().IsCompletedSuccessfully);
        var calls = new Calls();
        var before = new[] { calls.Send(lane, 0), calls.Send(lane, 1) };

        // Taken between the second and third call, so it must cover calls 0 and 1 and complete
        // while call 2 is still open. Call 0 fails, and that must not make the drain fail.
        var drained = lane.Drained();
        var after = calls.Send(lane, 2);
        calls.Ends[0].SetException(new InvalidOperationException("refused"));
        await calls.Began(1);
        Assert.False(drained.IsCompleted);
        calls.Ends[1].SetResult(11);

        await drained.WaitAsync(Bound);
        Assert.False(after.IsCompleted);
        calls.Ends[2].SetResult(12);
        Assert.Equal(12, await after);
        Assert.True(before[0].IsFaulted);
    }
}

namespace Kavelo.Server.Rooms;

/// <summary>
/// One connection's calls, run one at a time in the order they arrived. The hub takes several calls of a
/// connection at once (so each is seen, and judged, when it arrives) and queues them here to keep their order.
/// </summary>
/// <remarks>
/// A call takes a turn (<see cref="Enter"/>) and gives it back by disposing it. A call that finds the lane idle, as
/// nearly every call does, has its turn at once, for nothing; only a call that must wait costs a waiter. Nothing is
/// kept of a call once it is done (the last answer of a join holds a whole room).
/// </remarks>
internal sealed class ConnectionLane
{
    // The lane itself is the lock: it never leaves the connection's state, and an idle connection holds no more.
    private Queue<TaskCompletionSource<Turn>>? _waiting;
    private bool _busy;

    /// <summary>The lane's turn, once every call that came before has given its turn back.</summary>
    public ValueTask<Turn> Enter()
    {
        TaskCompletionSource<Turn> waiter;
        lock (this)
        {
            if (!_busy)
            {
                _busy = true;
                return new ValueTask<Turn>(new Turn(this));
            }
            waiter = new TaskCompletionSource<Turn>();
            (_waiting ??= new Queue<TaskCompletionSource<Turn>>()).Enqueue(waiter);
        }
        return new ValueTask<Turn>(waiter.Task);
    }

    public async Task<T> Run<T>(Func<Task<T>> call)
    {
        using var turn = await Enter();
        return await call();
    }

    public async Task Run(Func<Task> call)
    {
        using var turn = await Enter();
        await call();
    }

    /// <summary>Done when every call queued so far is done, failed or not.</summary>
    public async Task Drained()
    {
        using var turn = await Enter();
    }

    private void Exit()
    {
        TaskCompletionSource<Turn> next;
        lock (this)
        {
            if (_waiting is not { Count: > 0 } waiting)
            {
                _busy = false;
                return;
            }
            next = waiting.Dequeue();
        }
        // The turn passes straight on: the next call starts here, as it would have had it come after this one ended.
        next.SetResult(new Turn(this));
    }

    /// <summary>A call's turn on the lane; disposing it lets the next call go.</summary>
    public readonly struct Turn(ConnectionLane lane) : IDisposable
    {
        public void Dispose() => lane.Exit();
    }
}

namespace Kavelo.Server.Rooms;

/// <summary>
/// One connection's calls, run one at a time in the order they arrived. The hub takes several calls of a
/// connection at once (so each is seen, and judged, when it arrives) and queues them here to keep their order.
/// </summary>
internal sealed class ConnectionLane
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _waiting;

    public Task<T> Run<T>(Func<Task<T>> call)
    {
        lock (_gate)
        {
            _waiting++;
            var next = After(_tail, call);
            _tail = next;
            return next;
        }
    }

    public Task Run(Func<Task> call) => Run(async () =>
    {
        await call();
        return true;
    });

    /// <summary>Done when every call queued so far is done, failed or not.</summary>
    public Task Drained()
    {
        lock (_gate)
            return _tail.ContinueWith(_ => { }, TaskScheduler.Default);
    }

    private async Task<T> After<T>(Task previous, Func<Task<T>> call)
    {
        await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        try
        {
            return await call();
        }
        finally
        {
            // The last call's task holds its answer (a whole room, for a join) for as long as it is the tail.
            lock (_gate)
            {
                if (--_waiting == 0)
                    _tail = Task.CompletedTask;
            }
        }
    }
}

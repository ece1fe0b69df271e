using System.Diagnostics;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Rooms;

/// <summary>
/// How late this node runs its work: every <see cref="RoomServiceOptions.LoadProbePeriod"/> a probe is queued to the
/// thread pool and the time it waited is noted. A node whose last <see cref="Window"/> probes all waited longer than
/// a limit is overloaded; one slow moment is not.
/// </summary>
internal sealed class NodeLoad(IOptions<RoomServiceOptions> options) : BackgroundService
{
    /// <summary>Probes that must all be late: two seconds of them at the default period.</summary>
    public const int Window = 10;

    private readonly TimeSpan[] _waits = new TimeSpan[Window];
    private int _next;
    private int _seen;

    public void Observe(TimeSpan wait)
    {
        lock (_waits)
        {
            _waits[_next] = wait;
            _next = (_next + 1) % Window;
            _seen = Math.Min(_seen + 1, Window);
        }
    }

    /// <summary>Whether every recent probe waited longer than the limit; never, with no limit.</summary>
    public bool IsOverloaded(TimeSpan limit)
    {
        if (limit <= TimeSpan.Zero)
            return false;
        lock (_waits)
            return _seen == Window && _waits.All(w => w > limit);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Real time, whatever the game's clock: this measures the machine.
        using var timer = new PeriodicTimer(options.Value.LoadProbePeriod);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var ran = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
                var queued = Stopwatch.GetTimestamp();
                // The global queue, where work from outside the pool (a socket's, a timer's) waits its turn.
                ThreadPool.UnsafeQueueUserWorkItem(state => ((TaskCompletionSource<long>)state!).TrySetResult(Stopwatch.GetTimestamp()), ran);
                Observe(Stopwatch.GetElapsedTime(queued, await ran.Task));
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}

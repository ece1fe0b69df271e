/*
 * Samples the node's open connections once a minute into an in-memory queue, which starts empty
 * with each process. The timer loop and the readers share that queue under one lock.
 */
namespace Kavelo.Server.Metrics;

/// <summary>Keeps this node's online-player count of each of the last sixty minutes, for the dashboard's plot.</summary>
public sealed class OnlineSampler(TimeProvider clock) : BackgroundService
{
    public const int Minutes = 60;
    private readonly Queue<(DateTimeOffset At, long Online)> _samples = new();

    public IReadOnlyList<(DateTimeOffset At, long Online)> Samples
    {
        get
        {
            // Copied under the lock, oldest first, with a live point added last, so the plot ends
            // at the present even before the first tick.
            lock (_samples)
                return [.. _samples, (clock.GetUtcNow(), GameMetrics.Connections)];
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1), clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                lock (_samples)
                {
                    _samples.Enqueue((clock.GetUtcNow(), GameMetrics.Connections));
                    // Keeps 59, so that the live point makes 60.
                    while (_samples.Count > Minutes - 1)
                        _samples.Dequeue();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

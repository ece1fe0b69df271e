/*
 * Runs a request delegate in one loop per worker, first for three uncounted seconds and then for
 * the measured duration, and turns the tallies into a rate. The loops of the measured run share
 * one array but each writes only its own pair of slots, so no lock is needed. RunAsync adds the
 * pairs up only after every loop has ended.
 */
using System.Diagnostics;

namespace Kavelo.Bench.Api;

/// <summary>Runs one request shape from many concurrent workers for a fixed time and counts the answers.</summary>
public static class LoadRun
{
    public sealed record Result(string Name, long Ok, long Failed, double Seconds)
    {
        public double PerSecond => Ok / Seconds;
        public override string ToString() => $"{Name,-28} {PerSecond,10:N0} req/s   ({Ok} ok, {Failed} failed, {Seconds:N1} s)";
    }

    public static async Task<Result> RunAsync(string name, int workers, TimeSpan duration, Func<int, Task<bool>> request)
    {
        // A warm-up so that connections exist and the hot paths are fully compiled before counting.
        using (var warm = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
            await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Loop(w, warm.Token, request, new long[2])));
        // Worker w counts successes at w * 2 and failures at w * 2 + 1, so worker 3 writes indexes
        // 6 and 7.
        var counts = new long[workers * 2];
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(duration);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Loop(w, stop.Token, request, counts, w * 2)));
        // The token is checked only between requests, so those under way at the end are still
        // finished and counted. Dividing by the time really taken keeps the rate honest.
        var seconds = clock.Elapsed.TotalSeconds;
        long ok = 0, failed = 0;
        for (var i = 0; i < workers; i++)
        {
            ok += counts[i * 2];
            failed += counts[i * 2 + 1];
        }
        return new Result(name, ok, failed, seconds);
    }

    private static async Task Loop(int worker, CancellationToken stop, Func<int, Task<bool>> request, long[] counts, int slot = 0)
    {
        while (!stop.IsCancellationRequested)
        {
            bool ok;
            try
            {
                ok = await request(worker);
            }
            catch (HttpRequestException)
            {
                // Only HttpRequestException becomes a failed answer; any other exception ends the
                // loop and comes out of WhenAll in RunAsync.
                ok = false;
            }
            counts[slot + (ok ? 0 : 1)]++;
        }
    }
}

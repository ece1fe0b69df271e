using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;

namespace Kavelo.Bench.Rooms;

/// <summary>
/// A server node run as a child process, so that its CPU time and memory are its own. Its output is read all the
/// time: a log that nobody reads fills the pipe and stops the server.
/// </summary>
internal sealed class ServerProcess
{
    private readonly Process _process;
    private readonly Channel<string> _samples = Channel.CreateUnbounded<string>();
    private readonly List<string> _firstLogLines = [];
    private int _logLines;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
        _ = Task.Run(ReadOutputAsync);
    }

    public Uri Address { get; }

    /// <summary>Lines the server logged (warnings and worse), and the first few of them.</summary>
    public (int Count, IReadOnlyList<string> First) Log
    {
        get
        {
            lock (_firstLogLines)
                return (_logLines, _firstLogLines.ToList());
        }
    }

    private async Task ReadOutputAsync()
    {
        while (await _process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("CPU ", StringComparison.Ordinal))
            {
                _samples.Writer.TryWrite(line);
                continue;
            }
            lock (_firstLogLines)
            {
                _logLines++;
                if (_firstLogLines.Count < 6)
                    _firstLogLines.Add(line);
            }
        }
        _samples.Writer.TryComplete();
    }

    /// <summary>Starts the room service, or with mode "--serve-floor" or "--serve-raw" one of the floors, on the cores listed if any.</summary>
    public static async Task<ServerProcess> StartAsync(string? cores, string mode, params string[] serverArgs)
    {
        var info = Cores.StartSelf(cores, [mode, .. serverArgs]);
        // Settings meant for the load generator's own runtime only (say, its collector's) stay out of the servers.
        foreach (var name in (Environment.GetEnvironmentVariable("KAVELO_BENCH_GENERATOR_ONLY") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            info.Environment.Remove(name.Trim());
        var process = Process.Start(info)!;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("URL ", StringComparison.Ordinal))
                return new ServerProcess(process, new Uri(line[4..]));
        throw new InvalidOperationException("The server did not start");
    }

    /// <summary>
    /// The server's CPU seconds so far, its working set now and at its peak, in MB. Settled, the server first
    /// collects its garbage and gives the free memory back, so that what is left is what it holds.
    /// </summary>
    public async Task<ServerSample> SampleAsync(bool settled = false, bool warm = false)
    {
        await _process.StandardInput.WriteLineAsync(settled ? "SETTLE" : warm ? "WARM" : "SAMPLE");
        if (!await _samples.Reader.WaitToReadAsync() || !_samples.Reader.TryRead(out var line))
            throw new InvalidOperationException("The server stopped answering");
        var parts = line.Split(' ');
        double At(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        long Count(int i) => long.Parse(parts[i], CultureInfo.InvariantCulture);
        return new ServerSample(At(1), At(3), At(5), (int)At(7), At(9), Count(11), Count(13));
    }

    public async Task StopAsync()
    {
        await _process.StandardInput.WriteLineAsync("STOP");
        await _process.WaitForExitAsync();
    }

    /// <summary>
    /// Serves until told to stop, answering each "SAMPLE", "SETTLE" or "WARM" line with its CPU time, memory, allocations
    /// and work items. With KAVELO_BENCH_ALLOCATIONS naming a file, it writes to that file, its process id appended, its
    /// allocations by type from "WARM" on.
    /// </summary>
    public static async Task ServeAsync(Func<Task> stop)
    {
        var self = Process.GetCurrentProcess();
        var allocationsFile = Environment.GetEnvironmentVariable("KAVELO_BENCH_ALLOCATIONS");
        using var allocations = allocationsFile is null ? null : new AllocationsByType();
        while (await Console.In.ReadLineAsync() is { } line && line != "STOP")
        {
            if (line == "SETTLE")
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            self.Refresh();
            // The look at the end of the warm-up: what is allocated from then on is the measured time's.
            if (line == "WARM")
                allocations?.Start();
            Console.WriteLine(FormattableString.Invariant(
                $"CPU {self.TotalProcessorTime.TotalSeconds:F3} PEAK {self.PeakWorkingSet64 / 1048576.0:F1} NOW {self.WorkingSet64 / 1048576.0:F1} GCS {GC.CollectionCount(0)} PAUSE {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ALLOC {GC.GetTotalAllocatedBytes()} ITEMS {ThreadPool.CompletedWorkItemCount}"));
        }
        if (allocationsFile is not null)
            allocations?.Write(FormattableString.Invariant($"{allocationsFile}.{Environment.ProcessId}"));
        await stop();
    }
}

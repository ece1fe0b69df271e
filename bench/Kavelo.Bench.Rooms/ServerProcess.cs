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

    public static async Task<ServerProcess> StartAsync(params string[] serverArgs)
    {
        // Run as "dotnet Kavelo.Bench.Rooms.dll" the process is dotnet itself, which needs the assembly named.
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        info.ArgumentList.Add("--serve");
        foreach (var arg in serverArgs)
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("URL ", StringComparison.Ordinal))
                return new ServerProcess(process, new Uri(line[4..]));
        throw new InvalidOperationException("The server did not start");
    }

    /// <summary>The server's CPU seconds so far and its peak working set in MB.</summary>
    public async Task<(double CpuSeconds, double PeakMb)> SampleAsync()
    {
        await _process.StandardInput.WriteLineAsync("SAMPLE");
        if (!await _samples.Reader.WaitToReadAsync() || !_samples.Reader.TryRead(out var line))
            throw new InvalidOperationException("The server stopped answering");
        var parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    public async Task StopAsync()
    {
        await _process.StandardInput.WriteLineAsync("STOP");
        await _process.WaitForExitAsync();
    }

    /// <summary>Serves until told to stop, answering each "SAMPLE" line with its CPU time and peak memory.</summary>
    public static async Task ServeAsync(Func<Task> stop)
    {
        var self = Process.GetCurrentProcess();
        while (await Console.In.ReadLineAsync() is { } line && line != "STOP")
        {
            self.Refresh();
            Console.WriteLine(FormattableString.Invariant($"CPU {self.TotalProcessorTime.TotalSeconds:F3} PEAK {self.PeakWorkingSet64 / 1048576.0:F1}"));
        }
        await stop();
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Kavelo.Bench.Rooms;

/// <summary>A server node run as a child process, so that its CPU time and memory are its own.</summary>
internal sealed class ServerProcess(Process process, Uri address)
{
    public Uri Address { get; } = address;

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
        await process.StandardInput.WriteLineAsync("SAMPLE");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith("CPU ", StringComparison.Ordinal))
                continue;
            var parts = line.Split(' ');
            return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[3], CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException("The server stopped answering");
    }

    public async Task StopAsync()
    {
        await process.StandardInput.WriteLineAsync("STOP");
        await process.WaitForExitAsync();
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

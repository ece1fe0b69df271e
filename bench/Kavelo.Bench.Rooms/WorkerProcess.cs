using System.Diagnostics;

namespace Kavelo.Bench.Rooms;

/// <summary>A load generator's worker run as a child process: a command a line in, an answer a line out.</summary>
internal sealed class WorkerProcess
{
    private readonly Process _process;

    private WorkerProcess(Process process) => _process = process;

    /// <summary>Starts a worker, on the cores listed if any.</summary>
    public static WorkerProcess Start(string? cores, string[] args) => new(Process.Start(Cores.StartSelf(cores, args))!);

    public Task SendAsync(string command) => _process.StandardInput.WriteLineAsync(command);

    /// <summary>The worker's next answer, which must start with the word given; its other words.</summary>
    public async Task<string[]> AnswerAsync(string word)
    {
        var line = await _process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("A load worker stopped");
        var parts = line.Split(' ');
        return parts[0] == word ? parts[1..] : throw new InvalidOperationException($"A load worker answered \"{line}\", not {word}");
    }

    public async Task StopAsync()
    {
        await SendAsync("STOP");
        await _process.WaitForExitAsync();
    }
}

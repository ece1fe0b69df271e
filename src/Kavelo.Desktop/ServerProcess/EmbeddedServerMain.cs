using Kavelo.Server;
using Microsoft.AspNetCore.Builder;

namespace Kavelo.Desktop.ServerProcess;

/// <summary>
/// This program run as <c>--embedded-server LOGFILE SETTINGS...</c>: the game server alone, writing its output into
/// the log file, until its standard input closes or it is told to stop. The game holds the other end of that input,
/// and the system closes it when the game ends however it ends, killed included, so the server never outlives the
/// game and its log is complete either way.
/// </summary>
public static class EmbeddedServerMain
{
    public const string Flag = "--embedded-server";

    /// <summary>Starts the one line the server writes to its standard output, once it listens; its address follows.</summary>
    public const string ReadyPrefix = "Embedded server listening at ";

    public static bool IsRequested(string[] args) => args.Length > 1 && args[0] == Flag;

    public static async Task<int> RunAsync(string[] args)
    {
        var game = Console.Out;
        await using var log = new StreamWriter(args[1], append: false) { AutoFlush = true };
        var output = TextWriter.Synchronized(log);
        Console.SetOut(output);
        Console.SetError(output);

        WebApplication app;
        try
        {
            app = await ServerApp.StartAsync(args[2..], attempts: 1);
        }
        catch (Exception e)
        {
            // The game names the log file in its own log.
            output.WriteLine($"The embedded server could not start: {e}");
            return 1;
        }
        await using (app)
        {
            var address = app.Urls.First();
            output.WriteLine(ReadyPrefix + address);
            game.WriteLine(ReadyPrefix + address);
            game.Flush();
            var inputClosed = Task.Factory.StartNew(WaitForEndOfInput, TaskCreationOptions.LongRunning);
            var stopping = new TaskCompletionSource();
            using var _ = app.Lifetime.ApplicationStopping.Register(() => stopping.TrySetResult());
            await Task.WhenAny(inputClosed, stopping.Task);
            await app.StopAsync();
        }
        output.WriteLine("Embedded server stopped");
        return 0;
    }

    private static void WaitForEndOfInput()
    {
        using var input = Console.OpenStandardInput();
        var buffer = new byte[64];
        while (input.Read(buffer, 0, buffer.Length) > 0)
        {
        }
    }
}

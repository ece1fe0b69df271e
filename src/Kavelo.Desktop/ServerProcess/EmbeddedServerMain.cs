using Kavelo.Server;
using Microsoft.AspNetCore.Builder;

namespace Kavelo.Desktop.ServerProcess;

/// <summary>
/// This program run with <see cref="Flag"/>: the game server alone, until its standard input closes or it is told to
/// stop. The game holds the other end of that input, and the system closes it when the game ends however it ends,
/// killed included, so the server never outlives the game.
/// </summary>
public static class EmbeddedServerMain
{
    public const string Flag = "--embedded-server";

    /// <summary>Starts the line the server writes once it listens, followed by its address.</summary>
    public const string ReadyPrefix = "Embedded server listening at ";

    public static bool IsRequested(string[] args) => args.Length > 0 && args[0] == Flag;

    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = await ServerApp.StartAsync(args[1..], attempts: 1);
        }
        catch (Exception e)
        {
            // Goes to the server's log file, which the game names in its own log.
            Console.Error.WriteLine($"The embedded server could not start: {e}");
            return 1;
        }
        await using (app)
        {
            Console.WriteLine(ReadyPrefix + app.Urls.First());
            var inputClosed = Task.Factory.StartNew(WaitForEndOfInput, TaskCreationOptions.LongRunning);
            var stopping = new TaskCompletionSource();
            using var _ = app.Lifetime.ApplicationStopping.Register(() => stopping.TrySetResult());
            await Task.WhenAny(inputClosed, stopping.Task);
            await app.StopAsync();
        }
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

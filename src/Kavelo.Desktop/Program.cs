using System.Runtime.InteropServices;
using Kavelo.Desktop.Preview;

namespace Kavelo.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        static void Log(string line) => Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss.fff}] {line}");

        // The window opens while the server starts beside it; an offline match needs no server.
        var serverStart = Task.Run(() => EmbeddedServer.StartUnlessRunningAsync(args, Log));
        try
        {
            using var host = new DesktopHost(Log);
            // Ctrl+C or a stop signal closes the window the same way the close button does.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                host.Device.Post(host.Device.Quit);
            }
            // The board preview is the window's scene until the game's own screens are registered here.
            host.Device.Scenes.Register(BoardPreview.SceneName, BoardPreview.Build);
            host.Device.Run(() => host.Device.Scenes.LoadSceneNow(BoardPreview.SceneName));
            host.Run();
            return 0;
        }
        catch (Sdl.SdlException e)
        {
            Log($"The window could not run: {e.Message}");
            return 1;
        }
        finally
        {
            if (await serverStart is { } server)
            {
                await server.StopAsync();
                await server.DisposeAsync();
            }
        }
    }
}

using System.Runtime.InteropServices;
using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Services;
using Kavelo.Client.Services.Http;

namespace Kavelo.Desktop;

public static class Program
{
    /// <summary>Environment variable that runs the game's time faster, for developers watching whole matches.</summary>
    public const string TimeScaleVariable = "KAVELO_TimeScale";

    private static IClock GameClock(Action<string> log)
    {
        var text = Environment.GetEnvironmentVariable(TimeScaleVariable);
        if (string.IsNullOrEmpty(text))
            return new RealClock();
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var factor)
            || factor is not (>= 0.1 and <= 50))
        {
            log($"{TimeScaleVariable}='{text}' is not a factor from 0.1 to 50; time runs at its real pace");
            return new RealClock();
        }
        log($"Game time runs {factor} times as fast as real time");
        return new ScaledClock(new RealClock(), factor);
    }

    public static async Task<int> Main(string[] args)
    {
        static void Log(string line) => Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss.fff}] {line}");

        ClientSettings settings;
        try
        {
            settings = ClientSettingsLoader.Load(args);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException or InvalidDataException)
        {
            Log($"The settings cannot be used: {e.Message}");
            return 2;
        }

        // The window opens while the server starts beside it; an offline match needs no server.
        var serverStart = Task.Run(() => EmbeddedServer.StartUnlessRunningAsync(args, Log));
        try
        {
            using var host = new DesktopHost(Log, GameClock(Log));
            // Ctrl+C or a stop signal closes the window the same way the close button does.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                host.Device.Post(host.Device.Quit);
            }

            var device = host.Device;
            // The splash holds until the embedded server answers (or has failed to start).
            var startup = new StartupWork();
            startup.Begin();
            device.Set(startup);
            _ = serverStart.ContinueWith(_ => device.Post(startup.End), TaskScheduler.Default);
            var codec = new SkiaPictureCodec();
            device.Set<IPictureCodec>(codec);
            AccountSetup.UseFiles(device, settings, new HttpClientTransport(), codec);
            Kavelo.Client.Online.OnlineSetup.UseServer(device, settings);
            GameScenes.Register(device);
            device.Run(() => device.Scenes.LoadSceneNow(GameScenes.First));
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

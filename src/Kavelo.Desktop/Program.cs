using System.Runtime.InteropServices;
using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Services.Logging;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.ServerProcess;
using Kavelo.Desktop.Services;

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
        if (EmbeddedServerMain.IsRequested(args))
            return await EmbeddedServerMain.RunAsync(args);
        // The game stays on this, the main thread, which SDL needs.
        return RunGame(args);
    }

    private static int RunGame(string[] args)
    {
        using var gameLog = new GameLog(Console.Error);
        void Log(string line) => gameLog.Write(line);
        // The client's lines go the same way, credentials masked (the device's own sink is set with the account services).
        CustomLogger.ProcessSink = new MaskingLogSink(gameLog);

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
        gameLog.OpenFile(Path.Combine(settings.DataFolder, ServerStartup.LogFolderName));

        // The game's own arguments go to its server too, so the command line can set the server's settings.
        (settings, var server) = ServerStartup.Begin(settings, args, ServerCommand.OfThisProgram(), Log);
        try
        {
            using var host = new DesktopHost(Log, new Uri(settings.ServerAddress), GameClock(Log));
            // Ctrl+C or a stop signal closes the window the same way the close button does.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                host.Device.Post(host.Device.Quit);
            }

            var device = host.Device;
            // The splash holds until the embedded server listens (or has ended without).
            var startup = new StartupWork();
            startup.Begin();
            device.Set(startup);
            _ = (server?.Ready ?? Task.FromResult(true)).ContinueWith(_ => device.Post(startup.End), TaskScheduler.Default);
            var codec = new SkiaPictureCodec();
            device.Set<IPictureCodec>(codec);
            AccountSetup.UseFiles(device, settings, new HttpClientTransport(), codec, gameLog);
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
            server?.Dispose();
        }
    }
}

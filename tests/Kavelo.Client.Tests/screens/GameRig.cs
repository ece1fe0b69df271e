using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Client.Tests.Screens;

/// <summary>The player's program on a headless device: every screen registered, account services in memory.</summary>
internal sealed class GameRig
{
    public GameRig(int seed = 3, string? login = "yes", IHttpTransport? transport = null)
    {
        Host = new HeadlessHost("desk");
        AccountSetup.UseMemory(Host.Device, transport: transport, log: new MemoryLogSink());
        Host.Device.Set<IDeviceFeatures>(Recorder);
        Host.Device.Set<IAudioPlayer>(Recorder);
        Host.Device.Set(new Random(seed));
        Host.Run(() =>
        {
            if (login != null) LocalPreferences.SetString(PreferenceKeys.login, login);
            GameScenes.Register(Host.Device);
        });
    }

    public HeadlessHost Host { get; }
    public RecordingDevice Recorder { get; } = new();
    public string? Scene => Host.Device.Scenes.ActiveScene;

    /// <summary>From the splash through the router to the menu.</summary>
    public GameRig StartToMenu()
    {
        Host.Device.Scenes.LoadSceneNow(GameScenes.First);
        Assert.True(Host.RunUntil(() => Scene == "menu", 30, 0.1), $"stuck on {Scene}");
        Host.Frame();
        return this;
    }

    /// <summary>From the menu: the offline screen, the seat count against the computer, Play, until the board is open.</summary>
    public void StartMatchAgainstTheComputer(int seats)
    {
        Host.Click("Mode_Offline");
        Host.Frame();
        if (seats != 2) Host.Click($"CpuSeats_{seats}");
        Host.Frame();
        Host.Click("PlayButton");
        Assert.True(Host.RunUntil(() => Scene == Kavelo.Client.Match.MatchScene.OfflinePlay, 1));
    }

    public string Pref(string key) => Host.Run(() => LocalPreferences.GetString(key));
    public void SetPref(string key, string value) => Host.Run(() => LocalPreferences.SetString(key, value));

    public Label LabelOf(string node) => Host.Find(node).RequireComponent<Label>();
}

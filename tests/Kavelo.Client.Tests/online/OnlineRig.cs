using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;
using Kavelo.Client.Tests.Services.Http;

namespace Kavelo.Client.Tests.Online;

/// <summary>
/// A headless player on the menu's online part, connected to a room hub shared with the other rigs of a test:
/// in-memory account services, the player id in the preferences, and stand-in board screens that only carry their names.
/// </summary>
internal sealed class OnlineRig
{
    public OnlineRig(ManualClock clock, InProcessRoomHub hub, string playerId, string name, bool bots = true, int seed = 1, bool boards = false)
    {
        Host = new HeadlessHost(name, clock);
        AccountSetup.UseMemory(Host.Device, transport: Pictures, log: Log);
        Room = hub.Connect(Host.Device);
        Host.Device.Set<IRoomService>(Room);
        Host.Run(() =>
        {
            Host.Device.Set(new Random(seed));
            LocalPreferences.SetString(PreferenceKeys.playerid, playerId);
            GameManager.Instance.MyName = name;
            GameManager.Instance.IsBotAvailable = bots;
            Host.Device.Scenes.Register("menu", () =>
            {
                var root = new Node("menu");
                Parts = OnlineMenu.Build(root);
                Parts.Setup.refund = Refund;
                return root;
            });
            if (boards)
            {
                MatchScene.Register(Host.Device);
            }
            else
            {
                Host.Device.Scenes.Register(MatchScene.OfflinePlay, () => new Node(MatchScene.OfflinePlay));
                Host.Device.Scenes.Register(MatchScene.TerminateMode, () => new Node(MatchScene.TerminateMode));
            }
            Host.Device.Scenes.LoadSceneNow("menu");
            Host.Device.Scenes.SceneLoaded.AddListener(scene => Loaded.Add((scene, Host.Now)));
        });
        Host.Frame(0);
    }

    public HeadlessHost Host { get; }
    public InProcessRoomService Room { get; }
    public MemoryLogSink Log { get; } = new();
    /// <summary>Every picture look-up gets an address that cannot be downloaded, so seats fall back to the default picture.</summary>
    public CannedTransport Pictures { get; } = new CannedTransport().Otherwise(200, """{"status":"Success","data":{"image":"no-picture"}}""");
    public CountingRefund Refund { get; } = new();
    public OnlineMenu.Parts Parts { get; private set; } = null!;
    public RoomSetupManager Setup => Parts.Setup;
    /// <summary>Scenes loaded after the menu, with the time of loading.</summary>
    public List<(string Scene, double At)> Loaded { get; } = [];
    public TempGameManager Match => Host.Run(() => TempGameManager.instance);
    public GameManager Game => Host.Run(() => GameManager.Instance);

    public void Run(Action action) => Host.Run(action);
    public T Run<T>(Func<T> func) => Host.Run(func);

    /// <summary>Connects through the connection manager and waits for the lobby.</summary>
    public void Connect()
    {
        Run(() => Parts.Connection.ConnectToMultiplayerServer());
        Assert.True(Host.RunUntil(() => Room.InLobby && !Host.Exists("LoadingPanel"), 5), "never reached the lobby");
    }

    public IReadOnlyList<string> SeatIds => Match.playersInfo.Select(p => p.userId).ToList();

    public bool Logged(string text) => Log.Contains(text);

    /// <summary>The board of the open match, or null while none is open.</summary>
    public OfflineGameplay? Board => Run(() => OfflineGameplay.instance);

    public static List<OnlineRig> Many(ManualClock clock, InProcessRoomHub hub, bool bots, params string[] names)
        => Many(clock, hub, bots, boards: false, names);

    public static List<OnlineRig> Many(ManualClock clock, InProcessRoomHub hub, bool bots, bool boards, params string[] names)
        => names.Select((n, i) => new OnlineRig(clock, hub, (101 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), n, bots, seed: i + 1, boards)).ToList();
}

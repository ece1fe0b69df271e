using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;
using Kavelo.EndToEnd.Tests.Support;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>A headless copy of the game signed in to the loopback server: the menu's online part and the real board screens.</summary>
internal sealed class OnlinePlayer
{
    /// <param name="roomService">Where the room service is reached; the server itself unless a relay stands in between.</param>
    public OnlinePlayer(LoopbackServer server, ManualClock clock, string name, string playerId, string token, int seed, Uri? roomService = null)
        : this(server.Address, server.FollowClock, clock, name, playerId, token, seed, roomService)
    {
        _serviceNotice = server.LastServiceNotice;
    }

    /// <param name="followClock">Keeps the server's room clock on the players' clock; a server on the real clock ignores it.</param>
    public OnlinePlayer(Uri server, Action<double> followClock, ManualClock clock, string name, string playerId, string token, int seed, Uri? roomService = null)
    {
        Name = name;
        PlayerId = playerId;
        _followClock = followClock;
        Host = new HeadlessHost(name, clock);
        var settings = new ClientSettings { ServerAddress = server.ToString().TrimEnd('/') };
        AccountSetup.UseMemory(Host.Device, settings, Http, Log);
        Room = OnlineSetup.UseServer(Host.Device, roomService ?? server);
        Host.Run(() =>
        {
            Host.Device.Set(new Random(seed));
            LocalPreferences.SetString(PreferenceKeys.playerid, playerId);
            LocalPreferences.SetString(PreferenceKeys.token, token);
            GameManager.Instance.MyName = name;
            MatchScene.Register(Host.Device);
            Host.Device.Scenes.Register("menu", () =>
            {
                var root = new Node("menu");
                Parts = OnlineMenu.Build(root);
                return root;
            });
            Room.EventReceived.AddListener(e => Received.Add($"{e.Code}{(e.Data is Dictionary<string, object> d ? "{" + string.Join(",", d.Select(kv => kv.Key + "=" + kv.Value)) + "}" : "")}"));
            Host.Device.Scenes.LoadSceneNow("menu");
            Host.Device.Scenes.SceneLoaded.AddListener(scene => Loaded.Add(scene));
        });
        Host.Frame(0);
    }

    private readonly Action<double> _followClock;
    private readonly Func<string, long> _serviceNotice = _ => 0;

    /// <summary>This player has every notice its room sent by itself so far, where the server tells (in this process).</summary>
    public bool HasServiceNotices => Room.CurrentRoom is not { } room || Room.LastSequence >= _serviceNotice(room.Name);

    /// <summary>Moves the room service's clock to the players' clock (seconds since it started), where the server allows it.</summary>
    public void FollowClock(double seconds) => _followClock(seconds);

    public string Name { get; }
    public string PlayerId { get; }
    public HeadlessHost Host { get; }
    public SignalRRoomService Room { get; }
    public MemoryLogSink Log { get; } = new();
    /// <summary>The game server requests this copy of the game made, as sent.</summary>
    public RecordingTransport Http { get; } = new(new HttpClientTransport());
    public OnlineMenu.Parts Parts { get; private set; } = null!;
    public List<string> Loaded { get; } = [];
    /// <summary>Every event of the others, as the room service handed it over.</summary>
    public List<string> Received { get; } = [];
    public TempGameManager Match => Host.Run(() => TempGameManager.instance);
    public OfflineGameplay Gameplay => Host.Run(() => OfflineGameplay.instance) ?? throw new InvalidOperationException($"{Name} has no board open");

    public void Run(Action action) => Host.Run(action);

    public OfflinePlayerController Me => Gameplay.OfflinePlayerControllers[0];

    /// <summary>The local seat holds the turn and waits for a roll or a pawn choice.</summary>
    public bool CanAct => Loaded.Count > 0 && Gameplay.outcome == null
        && (Me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true } || Me.pawns.Any(p => p._selectionButton.Interactable));

    /// <summary>Rolls when the dice can be pressed, otherwise moves the furthest movable pawn.</summary>
    public void Act()
    {
        if (Me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true })
            Host.Click(Me.playerInfoUIController.diceBtn.Node);
        else
            Host.Click(Me.pawns.Where(p => p._selectionButton.Interactable).MaxBy(p => p.Node.SiblingIndex)!.Node);
    }

    public void PlayTournament(int seats, int tournamentId, string roomNo, float betAmount = 0)
    {
        Run(() =>
        {
            var setup = TempGameManager.instance;
            setup.selectedGameMode = SelectedGameMode.Classic;
            setup.numberOfPlayers = seats;
            setup.betAmount = betAmount;
            setup.tournamentId = tournamentId;
            setup.RoomNumber = roomNo;
            GameManager.Instance.PrivateRoomSelected = false;
            GameManager.Instance.tournamentID = tournamentId;
        });
    }
}

/*
 * Builds one player's device with a menu, the online part and the tournament screen, ready for a
 * test to drive. The clock, hub and server are passed in, so several rigs given the same ones meet
 * in the same rooms and tournament. A test calls Open to load the rows, and Connect first if the
 * player is to reach a room. Run carries code onto this player's host, where the game's static
 * state is read and set.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;
using Kavelo.Client.Wallet;
using Kavelo.Engine.Timing;

namespace Kavelo.Client.Tests.Wallet;

/// <summary>
/// A headless player on a menu holding the online part and the tournament screen, talking to a shared fake server
/// and a shared room hub on one manual clock. Balances are set directly, as the wallet refresh would set them.
/// </summary>
internal sealed class TournamentRig
{
    public TournamentRig(ManualClock clock, InProcessRoomHub hub, FakeTournamentServer server, string playerId, string name,
        bool bots = true, float deposit = 100, float winnings = 0, float bonus = 0)
    {
        Host = new HeadlessHost(name, clock);
        Server = server;
        // The fake server is the transport here, so account and tournament requests end up in its
        // Sent list.
        AccountSetup.UseMemory(Host.Device, transport: server, log: Log);
        Room = hub.Connect(Host.Device);
        Host.Device.Set<IRoomService>(Room);
        Host.Run(() =>
        {
            // A fixed seed keeps random choices the same from run to run.
            Host.Device.Set(new Random(1));
            LocalPreferences.SetString(PreferenceKeys.playerid, playerId);
            GameManager.Instance.MyName = name;
            GameManager.Instance.IsBotAvailable = bots;
            GameManager.Instance.play_amount = deposit;
            GameManager.Instance.win_amount = winnings;
            game_player.bonus_wallet_balance = bonus;
            // The hand-over to a match depends on this flag: with it false, a registered row
            // counts down to Finished but starts no search.
            game_player.waitingpanel = true;
            // Layout, Online and List are filled in only when this factory runs, so they are null
            // until the menu is loaded below.
            Host.Device.Scenes.Register("menu", () =>
            {
                var root = new Node("menu");
                var top = root.CreateChild("TopBar", Vector2.Zero, new Vector2(1920, 140));
                var layout = new MenuLayout(root, top, top.CreateChild("AccountArea"), top.CreateChild("TopBarButtons"),
                    root.CreateChild("Content"), root.CreateChild("Overlays", Vector2.Zero, new Vector2(1920, 1080)));
                Layout = layout;
                Online = OnlineMenu.Build(root);
                List = TournamentPanel.Build(layout, root);
                return root;
            });
            // An empty node is enough, since tests only look at whether the match scene was loaded
            // and with what setup.
            Host.Device.Scenes.Register(MatchScene.OfflinePlay, () => new Node(MatchScene.OfflinePlay));
            Host.Device.Scenes.LoadSceneNow("menu");
            Host.Device.Scenes.SceneLoaded.AddListener(scene => Loaded.Add(scene));
        });
        Host.Frame(0);
    }

    public HeadlessHost Host { get; }
    public FakeTournamentServer Server { get; }
    public InProcessRoomService Room { get; }
    public MemoryLogSink Log { get; } = new();
    public MenuLayout Layout { get; private set; } = null!;
    public OnlineMenu.Parts Online { get; private set; } = null!;
    public tournamentlist List { get; private set; } = null!;
    public List<string> Loaded { get; } = [];

    /// <summary>
    /// Looked up afresh at each read, because reopening the screen makes new rows. First throws
    /// while the list has none.
    /// </summary>
    public tournamentcontroller Row => List.Rows.First();
    public refund Refund => Row.refund!;
    public TempGameManager Match => Host.Run(() => TempGameManager.instance);

    public void Run(Action action) => Host.Run(action);
    public T Run<T>(Func<T> func) => Host.Run(func);

    /// <summary>Opens the tournament screen, which loads the list.</summary>
    public void Open()
    {
        // Showing the screen starts the request; the rows exist only once the answer has been
        // handled, so the host is run for up to 5 s.
        Run(() => Layout.ShowScreen(TournamentPanel.ScreenName));
        Assert.True(Host.RunUntil(() => List.t_box.Count > 0, 5), "the list never loaded");
    }

    public void Connect()
    {
        Run(() => Online.Connection.ConnectToMultiplayerServer());
        Assert.True(Host.RunUntil(() => Room.InLobby, 5), "never reached the lobby");
    }

    /// <summary>
    /// Takes a clock time, not a duration, and runs the hosts together up to it. One host's time
    /// serves for the group because they share a clock. The limit is a second longer than the
    /// distance, so going from 10 to 110 allows 101 s and the target is reached before the limit.
    /// </summary>
    public static void Wait(IReadOnlyList<TournamentRig> rigs, double until)
        => HeadlessHost.RunUntil(rigs.Select(r => r.Host).ToList(), () => rigs[0].Host.Now >= until, until - rigs[0].Host.Now + 1, stopAt: until);
}

/*
 * Sets up one headless device for the match tests and gives short ways to open a board and reach
 * its parts. The constructor registers the services and the player's identity, Open fills the
 * set-up and loads the scene, and RunToStart waits for the first turn; tests call them in that
 * order. State is reached through Host.Run, so several rigs can each have their own player in one
 * process.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Match;

/// <summary>A headless device with the board screens registered and a seeded random source.</summary>
internal sealed class MatchRig
{
    public MatchRig(string name = "phone", int seed = 1, ManualClock? clock = null, string playerId = "p1", string playerName = "Asha")
    {
        Host = new HeadlessHost(name, clock);
        Host.Run(() =>
        {
            // The seeded source makes a match repeatable: the same seed and the same clicks give
            // the same rolls.
            Host.Device.Set(new Random(seed));
            Host.Device.Set<ILogSink>(new MemoryLogSink());
            GameManager.Instance.MyPlayFabId = playerId;
            GameManager.Instance.MyName = playerName;
            MatchScene.Register(Host.Device);
        });
    }

    public HeadlessHost Host { get; }
    public Device Device => Host.Device;
    /// <summary>
    /// Looked up at each use, so it follows a newly opened board; before the first one it throws.
    /// </summary>
    public OfflineGameplay Gameplay => Host.Run(() => OfflineGameplay.instance) ?? throw new InvalidOperationException("no match screen is open");
    public TempGameManager Setup => Host.Run(() => TempGameManager.instance);
    public MatchLog Log => Host.Run(() => MatchLog.Instance);

    /// <summary>Fills the set-up directly and opens the board screen.</summary>
    public void Open(SelectedGameMode mode, params NumberOfPlayersAndIsBot[] seats)
    {
        Host.Run(() =>
        {
            var setup = TempGameManager.instance;
            setup.selectedGameMode = mode;
            setup.numberOfPlayers = seats.Length;
            // Two and three seats have their own value; every other count is set up as four
            // players.
            setup.numberOfPlayersEnum = seats.Length switch { 2 => NumberOfPlayers.TwoPlayers, 3 => NumberOfPlayers.ThreePlayers, _ => NumberOfPlayers.FourPlayers };
            setup.playersInfo = [.. seats];
            Device.Scenes.LoadSceneNow(mode == SelectedGameMode.Terminate ? MatchScene.TerminateMode : MatchScene.OfflinePlay);
        });
        Host.Frame(0); // Start: seats and countdown
    }

    /// <summary>Runs past the 9 s countdown to the first turn.</summary>
    public void RunToStart() => Assert.True(Host.RunUntil(() => Gameplay.GetCurrentPlayer() != null, 20, 0.25));

    /// <summary>
    /// Counts the seats in play, not the places on the board: with two people, Slot(1) is the one
    /// sitting at place 2.
    /// </summary>
    public OfflinePlayerController Slot(int i) => Gameplay.OfflinePlayerControllers[i];

    public static NumberOfPlayersAndIsBot Person(int index, string name, string id) => new(index, false, name, id);
    public static NumberOfPlayersAndIsBot Bot(int index, string id) => new(index, true, id, id);
}

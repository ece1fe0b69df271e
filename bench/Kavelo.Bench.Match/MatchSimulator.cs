/*
 * Runs the client's own match code on a headless host, so bots play themselves and only the
 * persons' seats are scripted. Play seats the players, loads the scene, then alternates between
 * running virtual time until CanAct holds for some person and letting Act press for that seat,
 * until the gameplay has an outcome. Game objects are set up and pressed inside host.Run. Dice
 * faces are added to the DiceStats given to the constructor, so they accumulate over matches.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;

namespace Kavelo.Bench.Match;

/// <summary>Plays one match headless under a manual clock that jumps to the next due event.</summary>
public sealed class MatchSimulator(SimOptions options, DiceStats stats)
{
    public const string LocalId = "sim-local";

    /// <summary>Plays a match to its end and answers its virtual length in seconds and its ranking's size.</summary>
    public (double Seconds, int Ranked, long Frames) Play(int seed)
    {
        var host = new HeadlessHost("sim");
        var device = host.Device;
        // Shared by the device and by Act, so one added or removed draw on either side changes the
        // rest of the match for the same seed.
        var random = new Random(seed);
        OfflineGameplay? gameplay = null;
        var sixes = new Dictionary<OfflinePlayerController, int>();
        host.Run(() =>
        {
            device.Set(random);
            // Nothing is drawn: land only where a move ends, not on each step of its animation.
            device.Tweens.LandOnSteps = false;
            MatchLog.Instance.Recording = false;
            device.Set<ILogSink>(new SilentLogSink());
            GameManager.Instance.MyPlayFabId = LocalId;
            GameManager.Instance.MyName = "Local";
            MatchScene.Register(device);
            var setup = TempGameManager.instance;
            setup.selectedGameMode = options.Mode;
            setup.numberOfPlayers = options.Seats;
            setup.numberOfPlayersEnum = options.Seats switch { 2 => NumberOfPlayers.TwoPlayers, 3 => NumberOfPlayers.ThreePlayers, _ => NumberOfPlayers.FourPlayers };
            setup.playersInfo = [];
            for (var k = 0; k < options.Seats; k++)
            {
                // Persons take the first seats. Four seats with two persons become sim-local,
                // _Player1, _Bot2 and _Bot3; with no persons, seat 0 is _Bot0.
                var person = k < options.Persons;
                var id = k == 0 && person ? LocalId : person ? $"_Player{k}" : $"_Bot{k}";
                setup.playersInfo.Add(new NumberOfPlayersAndIsBot(k, !person, k == 0 && person ? "Local" : id, id));
            }
            if (options.Mode == SelectedGameMode.Offline)
            {
                device.Set<IRoomService>(new OfflineRoomService(device, LocalId, "Local"));
            }
            else
            {
                // One device plays every seat here, which the service's referee would refuse.
                var room = new InProcessRoomHub(host.Clock, referee: false).Connect(device);
                device.Set<IRoomService>(room);
                room.Connect(LocalId);
                room.NickName = "Local";
                room.CreateRoom(null, new RoomOptions { MaxPlayers = options.Seats });
            }
            device.Scenes.LoadSceneNow(options.Mode == SelectedGameMode.Terminate ? MatchScene.TerminateMode : MatchScene.OfflinePlay);
        });
        // The scene has to be up before OfflineGameplay.instance is read below.
        host.Frame(0);
        host.Run(() =>
        {
            gameplay = OfflineGameplay.instance!;
            gameplay.onDiceRotateCallback.AddListener(roll =>
            {
                (roll.Seat.isBot ? stats.BotFaces : stats.PersonFaces)[roll.Value]++;
                if (!roll.Seat.isBot && roll.Value == 6) sixes[roll.Seat] = sixes.GetValueOrDefault(roll.Seat) + 1;
            });
        });
        var start = host.Now;
        var persons = gameplay!.OfflinePlayerControllers.Where(s => !s.isBot).ToList();
        while (gameplay.outcome == null)
        {
            // The limit is 36000 virtual seconds, which is the 10 hours named in the message; a
            // match that stalls ends in an exception rather than an endless loop.
            if (!host.RunUntil(() => gameplay.outcome != null || persons.Any(CanAct), 36000, 1000))
                throw new InvalidOperationException($"match with seed {seed} did not end within 10 virtual hours");
            // The filter is lazy, so each seat is checked again just before it acts, after the
            // earlier seats have pressed.
            foreach (var seat in persons.Where(CanAct)) host.Run(() => Act(seat, random));
            // Runs a frame after the presses before the conditions are tested again.
            host.Frame(0);
        }
        // A person without a six adds a 0, so averages over this list include them.
        if (gameplay.opponent_player_isBot)
            foreach (var seat in persons) stats.PersonSixesPerMatchAgainstBots.Add(sixes.GetValueOrDefault(seat));
        return (gameplay.outcome.EndedAt - start, gameplay.outcome.Ranking.Count, device.FrameCount);
    }

    /// <summary>
    /// Must stay in step with Act: if this held where Act found nothing to press, the loop in Play
    /// would go round without virtual time moving on.
    /// </summary>
    private static bool CanAct(OfflinePlayerController seat)
        => seat.canPlayTheGame && (seat.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true } || seat.pawns.Any(p => p._selectionButton.Interactable));

    /// <summary>A scripted person: rolls as soon as the dice can be pressed, then taps one of the highlighted pawns.</summary>
    private static void Act(OfflinePlayerController seat, Random random)
    {
        // The dice come first, and one call makes one press; choosing a pawn is left to a later
        // pass.
        if (seat.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true } dice)
        {
            dice.Press();
            return;
        }
        var movable = seat.pawns.Where(p => p._selectionButton.Interactable).ToList();
        if (movable.Count > 0) movable[random.Next(movable.Count)]._selectionButton.Press();
    }
}

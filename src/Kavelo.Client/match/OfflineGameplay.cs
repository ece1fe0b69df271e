using System.Collections;
using System.Globalization;
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Match.Events;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>
/// The manager of a match screen, offline and online alike: seats the players, fixes the turn order, starts play,
/// turns rolls and moves into events and applies them, passes the turn, runs the match clock and ends the match.
/// </summary>
public sealed class OfflineGameplay : Component
{
    public const string MenuScene = "menu";
    public const string PlaceGoneMessage = "Match Ended \n You were away too long and your place in the match is gone";
    public const string PlaceGoneHindi = "मैच खत्म \n आप बहुत देर दूर रहे और मैच में आपकी जगह चली गई";
    public const string NetworkMessage = "You need Good Internet Connection to continue the Gameplay!!!";

    public static OfflineGameplay? instance => Device.Current.Get<OfflineGameplay>();

    // Seats and turns.
    public List<OfflinePlayerController> OfflinePlayerControllers = [];
    public List<OfflinePlayerController> orderedOfflinePlayerControllers = [];
    public int _myIndex = -1;
    private OfflinePlayerController? _currentPlayerTurn;
    private int _currentPlayerTurnIndex = -1;
    public Signal<(int PawnIndex, int MoveValue, OfflinePlayerController Seat)> onPawnClickedCallback = new();
    public Signal<(int Value, OfflinePlayerController Seat)> onDiceRotateCallback = new();
    public bool opponent_player_isBot;
    /// <summary>The match as the rules hold it, from the board's opening on: what the board shows and follows.</summary>
    public MatchSession Session { get; private set; } = null!;
    public MatchState State => Session.State;
    /// <summary>The board's line for the sealed seed's hash.</summary>
    public SeedFingerprint? seedFingerprint;
    /// <summary>Plays a recorded match on this board; while it does, no seat is played from this device.</summary>
    public MatchReplayer? replayer;
    public bool IsReplay => replayer is not null;
    public bool gameover;
    private bool _closingManually;
    private bool _toMenu;
    public bool networkIssue;

    // Screen elements.
    public Node? waitingForPlayersPanel;
    public Label? countdownText;
    public Node? loader;
    public ErrorPanelController? errorPanelController;
    public Node? homebox;
    public Node? skipbox;
    public string? pawnClickedClip = AudioClips.Click;
    public string? pawnKickedOutClip = AudioClips.Capture;
    public string? dicePressedClip = AudioClips.Dice;
    public string? inBetweenMovementClip = AudioClips.Step;
    public string? reachedHomeClip = AudioClips.Home;
    public string? myTurnClip = AudioClips.MyTurn;
    public string? opponentTurnClip = AudioClips.OpponentTurn;

    // Board display settings.
    public Vector3 highlightScaleValue = new(1.2f, 1.2f, 1.2f);
    public Vector3 highlightInsideBoardScale = new(0.7f, 0.7f, 0.7f);
    public Vector3 whenInsideTheBoard = new(0.5f, 0.5f, 0.5f);
    public float cellPawnOffset = 20;
    public Vector2? pawnpos;
    public Vector3? pawnscale;

    // Dice draw.
    public bool inTestMode;
    public int sixCount;
    public Random random = new();

    // Match clock and end of match.
    public double timer = 900;
    public double twoPlayerMatchTimer = 480;
    public double fourPlayerMatchTimer = 600;
    private bool _startTimer;
    private double _startTime;
    private double _timerIncrementValue;
    private double _timerDecrementValue;
    public Label? timerText;
    public bool ftime = true;
    public Node? finalpanel;
    public Node? finalname;
    public Node? container;
    private List<OfflinePlayerController> _playersWonList = [];
    /// <summary>Every value a seat played, in order: what the results screen shows as the dice of the match.</summary>
    private readonly Dictionary<OfflinePlayerController, List<int>> _rolls = [];
    public IWonUI? wonUI;
    /// <summary>The prize labels of the room's prize table, ranks 1 to 4 ("Coin " and the amount, or empty).</summary>
    public List<string> priceText = ["", "", "", ""];

    public Signal<MatchOutcome> onMatchFinished = new();
    public MatchOutcome? outcome;
    /// <summary>Counts turn changes, so that a turn end that arrives after the turn has already passed is ignored.</summary>
    public int TurnSerial { get; private set; }

    private IRoomService? _room;
    private MatchEventInbox? _inbox;
    private Device? _screenDevice;
    private bool _clockWake;
    private bool _clockStopped;
    private TimerHandle? _homeHide, _skipHide, _finalHide, _endPending;
    /// <summary>The service ended the match after this many turns; the devices end it at that turn change.</summary>
    private int? _serviceEndTurns;

    public IRoomService Room => _room ??= RoomServices.Current;

    /// <summary>
    /// Opened on a return to a match under way: the clock runs from the service's start time, and the turn is taken up
    /// from the first roll the service sends.
    /// </summary>
    public bool Returned { get; private set; }
    public SelectedGameMode SelectedMode => TempGameManager.instance.selectedGameMode;
    /// <summary>An offline match: this device runs and controls every seat.</summary>
    public bool IsOfflineMode => SelectedMode == SelectedGameMode.Offline;

    /// <summary>Offline, while the leave question is open: turn timers stand still and bots wait.</summary>
    public bool paused;
    public bool ClockRunning => _startTimer;

    /// <summary>For tests: the clock's start on the room's time, moved back to run the clock out.</summary>
    internal double StartTime { get => _startTime; set => _startTime = value; }

    /// <summary>For tests: the seat holding the turn, set to stage a turn change.</summary>
    internal int CurrentPlayerTurnIndex { get => _currentPlayerTurnIndex; set => _currentPlayerTurnIndex = value; }

    /// <summary>The local player's user id as the seats carry it.</summary>
    public string LocalUserId
    {
        get
        {
            var players = TempGameManager.instance.playersInfo;
            return _myIndex >= 0 && _myIndex < players.Count ? players[_myIndex].userId : Room.UserId;
        }
    }

    private int LocalActor => Room.LocalPlayer?.ActorNumber ?? 1;

    protected override void Awake()
    {
        if (Device.Get<OfflineGameplay>() is { IsDestroyed: false, IsRunning: true } other && other != this)
        {
            Destroy();
            return;
        }
        Device.Set(this);
        random = Device.Get<Random>() ?? new Random();
        _room = Device.Get<IRoomService>() ?? RoomServices.Current;
    }

    protected override void OnDestroy()
    {
        if (Node.Device is { } device && device.Get<OfflineGameplay>() == this) device.Set<OfflineGameplay>(null);
        _screenDevice?.ApplicationPause.RemoveListener(OnApplicationPause);
        if (_room == null) return;
        _inbox?.StopListening(OnEventCallback);
        _room.DiceRollRefused.RemoveListener(OnDiceRollRefused);
        _room.PlayerLeftRoom.RemoveListener(OnPlayerLeftRoom);
        _room.LeftRoom.RemoveListener(OnLeftRoom);
        _room.RoomPropertiesChanged.RemoveListener(OnRoomPropertiesUpdate);
        _room.MasterClientSwitched.RemoveListener(OnMasterClientSwitched);
    }

    protected override void Start() => OpenMatch();

    /// <summary>Opening the match screen: seats, turn order, then the countdown or an immediate start.</summary>
    private void OpenMatch()
    {
        var setup = TempGameManager.instance;
        var room = Room;
        room.KeepAliveInBackground = 0;
        room.DiceRollRefused.AddListener(OnDiceRollRefused);
        room.PlayerLeftRoom.AddListener(OnPlayerLeftRoom);
        room.LeftRoom.AddListener(OnLeftRoom);
        room.RoomPropertiesChanged.AddListener(OnRoomPropertiesUpdate);
        room.MasterClientSwitched.AddListener(OnMasterClientSwitched);
        _screenDevice = Device;
        _screenDevice.ApplicationPause.AddListener(OnApplicationPause);

        waitingForPlayersPanel?.SetActive(true);
        _playersWonList.Clear();
        onPawnClickedCallback.AddListener(request => OnPawnClicked(request.PawnIndex, request.MoveValue, request.Seat));
        onDiceRotateCallback.AddListener(roll => OnDiceRotate(roll.Value, roll.Seat));

        setup.playersInfo = setup.playersInfo.OrderBy(p => p.userId, StringComparer.Ordinal).ToList();
        var players = setup.playersInfo;
        _myIndex = players.FindIndex(p => p.userId == GameManager.Instance.MyPlayFabId);
        // Offline seats are not signed-in players: the set-up puts the local player first.
        if (_myIndex < 0 && (IsOfflineMode || room.OfflineMode)) _myIndex = players.FindIndex(p => p.playerIndex == 0 && !p.isBot);
        if (_myIndex < 0)
        {
            MatchLog.ShowErrorLog("The local player has no seat in this match");
            _myIndex = 0;
        }

        switch (setup.numberOfPlayers)
        {
            case 4:
                timer = fourPlayerMatchTimer;
                break;
            case 3:
                // The empty slot follows the seat that is last in user-id order, so that every device of the room
                // sees the same board turned round: with the fourth slot always empty, devices would disagree on
                // which cells the seats share.
                RemoveSlot(Math.Clamp(players.Count - _myIndex, 1, 3));
                break;
            case 2:
                RemoveSlot(1);
                RemoveSlot(2);
                timer = twoPlayerMatchTimer;
                break;
        }

        if (players.Count > 0)
        {
            var slot = 0;
            var r = _myIndex;
            do
            {
                var record = players[r];
                // A bot still named by its id gets its own name and face, the same on every device of the room.
                if (record.isBot && record.playerName.StartsWith('_'))
                {
                    var pick = BotNames.IndexFor(room.CurrentRoom?.Name ?? "", record.playerIndex, BotNames.Default.name.Count);
                    record.playerName = BotNames.Default.name[pick];
                    record.profilePicIndex = pick % StaticProfilePicManager.StockPictureCount;
                }
                var seat = OfflinePlayerControllers[slot];
                seat.isBot = record.isBot;
                seat.SetPlayer(record.playerIndex, record.playerName, record.userId);
                r = (r + 1) % players.Count;
                slot++;
            } while (r != _myIndex && slot < OfflinePlayerControllers.Count);
        }
        orderedOfflinePlayerControllers = OfflinePlayerControllers.OrderBy(s => s._userId, StringComparer.Ordinal).ToList();
        var replay = MatchReplayer.TakeRequest(Device);
        var dealsItself = (IsOfflineMode || room.OfflineMode) && !inTestMode && replay is null;
        Session = new MatchSession((MatchMode)(int)SelectedMode,
            orderedOfflinePlayerControllers.Select(s => (s._userId, s.isBot, s.myPlayer)).ToList(),
            room.InRoom ? timer : MatchSession.NoClock, GameManager.Instance.BotWinLogic, (Device.Get<TimeProvider>() ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds(),
            // The device deals its own match, so its own source may seed it (a seeded one replays a test exactly).
            dealsItself ? SeedFrom(random) : null);
        foreach (var seat in orderedOfflinePlayerControllers) seat.RulesIndex = State.SeatOf(seat._userId);
        // Kept until the match ends or the player leaves it: a game started again meanwhile offers the way back.
        if (!IsOfflineMode && !room.OfflineMode && room.CurrentRoom is { } current)
            Online.RunningMatch.Remember(current.Name, LocalUserId, setup);

        if (replay is not null)
        {
            replayer = MatchReplayer.Build(Node.Parent ?? Node, this, replay);
            seedFingerprint?.Show(replay.Record.Hash);
        }
        // Back in a match the service is running: no countdown and no new start.
        if (Device.Get<Online.RunningMatch>() is not null)
        {
            Device.Set<Online.RunningMatch>(null);
            Returned = true;
        }
        if (GameManager.Instance.PrivateRoomSelected || IsReplay || Returned) StartGame();
        else StartRoutine(Countdown());
        // Chat needs someone to read it: not offline, not with only bots for company.
        if (IsOfflineMode || room.OfflineMode || OfflinePlayerControllers.All(s => s.isBot || s._userId == LocalUserId))
            foreach (var seat in OfflinePlayerControllers)
                seat.playerInfoUIController.messageBox?.Node.SetActive(false);
        // Events that came while the board was loading are applied now, before any that follow.
        _inbox = MatchEventInbox.Of(Device, room);
        _inbox.Listen(OnEventCallback);
    }

    private void RemoveSlot(int index)
    {
        if (index >= OfflinePlayerControllers.Count) return;
        OfflinePlayerControllers[index].DisableAll();
        OfflinePlayerControllers.RemoveAt(index);
    }

    private IEnumerator Countdown()
    {
        for (var left = 8; left >= 0; left--)
        {
            yield return Wait.Seconds(1);
            if (countdownText != null) countdownText.Content = left.ToString(CultureInfo.InvariantCulture);
        }
        StartGame();
    }

    public void StartGame()
    {
        var room = Room;
        var players = TempGameManager.instance.playersInfo;
        if (Session.Hash is { } own) seedFingerprint?.Show(own);
        else if (IsReplay) seedFingerprint?.Show(replayer!.Record.Hash);
        else if (room.CurrentRoom?.Properties.TryGetValue(EventKeys.SeedHash, out var hash) == true && hash is string text) seedFingerprint?.Show(text);
        if (room.IsMasterClient && players.Count > 0 && !IsReplay && !Returned)
        {
            var data = new Dictionary<string, object> { [EventKeys.Turn] = players[_myIndex].userId };
            room.RaiseEvent((byte)GameplayValues.SetTurn, data);
            OnEventCallback(new RoomEvent((byte)GameplayValues.SetTurn, data, LocalActor));
        }
        if (room.IsMasterClient && !Returned)
        {
            StartClock(room.ServerTime);
            // A refereeing service starts the clock itself and says when.
            if (!room.OfflineMode && room.InRoom && !ServiceDrawsDice) room.SetRoomProperties(new Dictionary<string, object> { [EventKeys.StartTime] = _startTime });
        }
        else if (room.CurrentRoom?.Properties.TryGetValue(EventKeys.StartTime, out var start) == true && ReadNumber(start) is { } startTime)
        {
            StartClock(startTime);
        }
        waitingForPlayersPanel?.SetActive(false);
        opponent_player_isBot = OfflinePlayerControllers.Any(s => s.isBot);
        replayer?.Begin();
        if (Returned) room.RequestMatchSteps(TakeUpSteps);

        var masterId = room.OfflineMode ? LocalUserId : room.MasterClient?.UserId;
        var first = OfflinePlayerControllers.FindIndex(s => s._userId == masterId);
        if (first < 0) return;
        for (var k = 0; k < OfflinePlayerControllers.Count; k++)
        {
            var seat = OfflinePlayerControllers[(first + k) % OfflinePlayerControllers.Count];
            if (seat.playerInfoUIController.turnInfo is { } label) label.Content = (k + 1).ToString(CultureInfo.InvariantCulture);
            MatchLog.ShowLog(seat._userId);
        }
    }

    private void StartClock(double startTime)
    {
        if (_clockStopped || gameover) return;
        _startTime = startTime;
        _startTimer = true;
        // Where a service referees, its clock ends the match and every device follows its end.
        if (!ServiceDrawsDice) Session.StartClock(startTime);
        if (!_clockWake)
        {
            _clockWake = true;
            // Lands a jumping host on the moment the clock runs out; the shared clock moves with the device clock here.
            Device.WakeAt(Device.Time + (_startTime + timer - Room.ServerTime) + 1e-6);
        }
    }

    private static double? ReadNumber(object? value) => value switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => null,
    };

    private void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed)
    {
        if (changed.TryGetValue(EventKeys.StartTime, out var value) && ReadNumber(value) is { } start) StartClock(start);
        if (changed.TryGetValue(EventKeys.SeedHash, out var hash) && hash is string text) seedFingerprint?.Show(text);
    }

    private void OnMasterClientSwitched(RoomPlayer master)
    {
        // Nothing to do: the new master client drives the bots from their next roll step on.
    }

    public void OnDiceRotate(int value, OfflinePlayerController seat)
    {
        if (gameover) return;
        var data = new Dictionary<string, object>
        {
            [EventKeys.DiceValue] = value,
            [EventKeys.PlayerIndex] = orderedOfflinePlayerControllers.IndexOf(seat),
        };
        MatchLog.ShowLog($"Sending Dice Value  {value}");
        Room.RaiseEvent((byte)GameplayValues.DiceRotate, data);
        OnEventCallback(new RoomEvent((byte)GameplayValues.DiceRotate, data, LocalActor));
    }

    /// <summary>Online the room service draws every roll; offline the device does.</summary>
    public bool ServiceDrawsDice => !IsOfflineMode && !Room.OfflineMode && Room.DrawsDice;

    /// <summary>Asks the room service for the seat's roll; it arrives as the dice event, here too.</summary>
    public void RequestRoll(OfflinePlayerController seat)
    {
        if (gameover) return;
        MatchLog.ShowLog($"Asking for the roll of {seat.myPlayer}");
        Room.RequestDiceRoll(orderedOfflinePlayerControllers.IndexOf(seat));
    }

    private void OnDiceRollRefused(int playerIndex)
    {
        if (playerIndex >= 0 && playerIndex < orderedOfflinePlayerControllers.Count) orderedOfflinePlayerControllers[playerIndex].OnRollRefused();
    }

    public void OnPawnClicked(int pawnIndex, int moveValue, OfflinePlayerController seat)
    {
        // A replay's moves come from its record only.
        if (IsReplay) return;
        // A choice the step no longer waits for (a departure ended it meanwhile) is not sent: nobody would apply it.
        if (gameover || seat != _currentPlayerTurn || seat._movesInTheList != moveValue) return;
        // One choice per value shown: a second tap while the service judges the first is not sent.
        if (_moveAskedIn == TurnSerial && _moveAskedFor == seat.ValueShown) return;
        var data = new Dictionary<string, object>
        {
            [EventKeys.PlayerIndex] = orderedOfflinePlayerControllers.IndexOf(seat),
            [EventKeys.ClickedPawn] = pawnIndex,
            [EventKeys.MoveValue] = moveValue,
        };
        _moveAskedIn = TurnSerial;
        _moveAskedFor = seat.ValueShown;
        // The choice is made: no pawn can be tapped while the service judges it.
        seat.HoldChoice(true);
        var shown = seat.ValueShown;
        RaiseOwnStep(GameplayValues.PawnClick, data, () =>
        {
            // Refused with the same value still shown here: the choice is open again.
            if (seat.ValueShown == shown && seat._movesInTheList == moveValue) seat.HoldChoice(false);
        });
    }

    private int _moveAskedIn = -1;
    private int _moveAskedFor = -1;

    /// <summary>
    /// This device's own step: where a service referees, it is applied here only once the service accepted it, in the
    /// room's order (a departure it handled first has been applied by then); elsewhere at once.
    /// </summary>
    private void RaiseOwnStep(GameplayValues code, Dictionary<string, object> data, Action? refused = null)
    {
        var serial = TurnSerial;
        Room.RaiseJudged((byte)code, data, accepted =>
        {
            if (!IsRunning) return;
            if (!accepted)
            {
                MatchLog.ShowLog($"The service refused this device's {code}; the board stays as the service has it");
                refused?.Invoke();
                return;
            }
            if (serial != TurnSerial) MatchLog.ShowLog($"The {code} the service accepted comes after the turn changed here");
            OnEventCallback(new RoomEvent((byte)code, data, LocalActor));
        });
    }

    /// <summary>Applies a match event, received or raised here, when it passes the acceptance rules.</summary>
    public void OnEventCallback(RoomEvent e)
    {
        if (gameover || e.Data is not IReadOnlyDictionary<string, object> data) return;
        if (e.Code == (byte)MessageEvents.TextMessage)
        {
            // The sender's own seat, found by who sent it rather than by the name the payload carries.
            var sender = SenderUserId(e.Sender);
            if (data.TryGetValue(EventKeys.Message, out var text) && text is string line
                && OfflinePlayerControllers.FirstOrDefault(s => s._userId == sender && !s.isBot) is { } seat)
                seat.playerInfoUIController.ShowChat(line);
            return;
        }
        if (e.Code == (byte)RoomState.GameFinish)
        {
            OnServiceEnd(data, e.Sender);
            return;
        }
        switch ((GameplayValues)e.Code)
        {
            case GameplayValues.SetTurn:
                if (!IsMaster(e.Sender)) return;
                if (data.TryGetValue(EventKeys.Turn, out var turn) && turn is string userId && Session.Start(State.SeatOf(userId), Room.ServerTime).Accepted)
                    EnablePlayerBasedOnIndex(userId);
                break;
            case GameplayValues.PawnClick:
                {
                    if (SeatAt(data, EventKeys.PlayerIndex) is not { } seat || ReadInt(data, EventKeys.MoveValue) is not { } move
                        || ReadInt(data, EventKeys.ClickedPawn) is not { } pawnIndex) return;
                    // The board plays a value once it shows it, one move at a time.
                    if (seat != _currentPlayerTurn || seat._movesInTheList != move || !Controls(seat, e.Sender)) return;
                    if (pawnIndex < 0 || pawnIndex >= seat.pawns.Count || seat.pawns.Any(p => p.isPawnMoving)) return;
                    var moved = Session.Move(seat.RulesIndex, pawnIndex, move, Room.ServerTime);
                    if (!moved.Accepted)
                    {
                        MatchLog.ShowLog($"The move of pawn {pawnIndex} of {seat.myPlayer} is refused: {moved.Refusal}");
                        return;
                    }
                    seat.pawns[pawnIndex].OnPawnClicked(move);
                    break;
                }
            case GameplayValues.DiceRotate:
                {
                    if (SeatAt(data, EventKeys.PlayerIndex) is not { } seat || ReadInt(data, EventKeys.DiceValue) is not { } value || value is < 1 or > 6) return;
                    if (Returned && _currentPlayerTurn == null && seat.canPlayTheGame)
                    {
                        // Back in a match whose steps have not come: the roll says whose turn it is.
                        if (State.Phase == MatchPhase.Waiting) Session.Start(seat.RulesIndex, Room.ServerTime);
                        EnablePlayerBasedOnIndex(seat._userId);
                    }
                    // The roll of the next turn came before this device passed the turn on: it passes it now.
                    if (seat != _currentPlayerTurn && State.Phase == MatchPhase.TurnEnding) PassTurn();
                    if (seat != _currentPlayerTurn || !Controls(seat, e.Sender)) return;
                    if (seat._movesInTheList != -1)
                    {
                        MatchLog.ShowErrorLog($"Moves Are Already Received, Unable to Add this Move   {value}   Again!!!!   Value already in WE have is   {seat._movesInTheList}");
                        return;
                    }
                    // What the value will do is the rules' to say, asked before they take it.
                    var thirdSix = State.IsThirdSix(seat.RulesIndex, value);
                    var movable = State.Movable(seat.RulesIndex, value);
                    var rolled = Session.Roll(seat.RulesIndex, value, Room.ServerTime);
                    if (!rolled.Accepted)
                    {
                        MatchLog.ShowErrorLog($"The roll {value} of {seat.myPlayer} is refused: {rolled.Refusal}");
                        return;
                    }
                    RecordRoll(seat, value);
                    seat.StartRoutine(seat.I_OnDiceClicked(value, thirdSix, movable));
                    break;
                }
            case GameplayValues.TurnSwitch:
                {
                    if (ReadInt(data, EventKeys.PlayerTurn) is not { } index || index < 0 || index >= orderedOfflinePlayerControllers.Count) return;
                    var seat = orderedOfflinePlayerControllers[index];
                    // The service passes on the step of a seat whose device stayed silent.
                    var fromService = ServiceDrawsDice && e.Sender == ServiceActor;
                    if (!fromService && !IsMaster(e.Sender) && SenderUserId(e.Sender) != seat._userId) return;
                    if (seat != _currentPlayerTurn && State.Phase == MatchPhase.TurnEnding) PassTurn();
                    if (seat == _currentPlayerTurn && Session.LoseStep(seat.RulesIndex, Room.ServerTime).Accepted) seat.ResetAllAndCompleteTheMove();
                    else MatchLog.ShowErrorLog($"Some Wrong Index is Coming while Switching the Turn and the Index is {index}");
                    break;
                }
        }
    }

    /// <summary>Turns given so far, counted as the service counts them.</summary>
    private int TurnsGiven => OfflinePlayerControllers.Sum(s => s.turnIndex);

    /// <summary>
    /// The referee ended the match at the change after its last turn: the match ends there, or at once when this
    /// device has already passed the turn on (the new turn can have changed nothing the service accepted).
    /// </summary>
    private void OnServiceEnd(IReadOnlyDictionary<string, object> data, int sender)
    {
        if (!ServiceDrawsDice || sender != ServiceActor || ReadInt(data, EventKeys.TurnCount) is not { } turns) return;
        MatchLog.ShowLog($"The service ended the match after {turns} turns");
        _serviceEndTurns = turns;
        if (TurnsGiven > turns) EndAsTheServiceSays();
    }

    private void EndAsTheServiceSays()
    {
        StopClock();
        foreach (var s in OfflinePlayerControllers) s.canPlayTheGame = false;
        if (!gameover) ShowWonUI();
    }

    /// <summary>The sender of the service's own events.</summary>
    public const int ServiceActor = 0;

    private void RecordRoll(OfflinePlayerController seat, int value)
    {
        if (!_rolls.TryGetValue(seat, out var values)) _rolls[seat] = values = [];
        values.Add(value);
    }

    /// <summary>The dice of the match so far, seat by seat in turn order.</summary>
    public MatchDice DiceOfTheMatch()
    {
        var seats = orderedOfflinePlayerControllers.Where(OfflinePlayerControllers.Contains).ToList();
        var drawn = seats.Select(s => new SeatRolls(s.myPlayer, _rolls.TryGetValue(s, out var values) ? [.. values] : [])).ToList();
        var names = seats.GroupBy(s => s._userId, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First().myPlayer, StringComparer.Ordinal);
        return new MatchDice(drawn, ServiceDrawsDice ? Room.CurrentRoom?.Name ?? "" : null, names) { Record = KeptRecord };
    }

    private OfflinePlayerController? SeatAt(IReadOnlyDictionary<string, object> data, string key)
        => ReadInt(data, key) is { } index && index >= 0 && index < orderedOfflinePlayerControllers.Count ? orderedOfflinePlayerControllers[index] : null;

    private static int? ReadInt(IReadOnlyDictionary<string, object> data, string key)
        => data.TryGetValue(key, out var value) && value is int or long or short or byte ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : null;

    private bool IsMaster(int sender) => Room.OfflineMode || Room.MasterClient?.ActorNumber == sender;

    private string? SenderUserId(int sender) => Room.OfflineMode ? LocalUserId : Room.PlayerList.FirstOrDefault(p => p.ActorNumber == sender)?.UserId;

    /// <summary>
    /// The sender controls the seat: its own player for a person; for a bot the service that referees the room, or the
    /// master client where no service does; offline, the device controls every seat.
    /// </summary>
    private bool Controls(OfflinePlayerController seat, int sender)
    {
        if (Room.OfflineMode || IsOfflineMode) return true;
        if (!seat.isBot) return SenderUserId(sender) == seat._userId;
        return ServicePlaysBots ? sender == ServiceActor : IsMaster(sender);
    }

    /// <summary>The service seated this match's bots and plays them: a tournament room.</summary>
    public bool ServicePlaysBots => ServiceDrawsDice && TempGameManager.instance.botsPlayedByService;

    /// <summary>This device plays the bot seats: offline, or as the master client where the service does not.</summary>
    public bool DrivesBots => !ServicePlaysBots && Room.IsMasterClient;

    /// <summary>Raises the turn's end for a seat whose timer ran out and makes it lose the step here.</summary>
    public void SendFinishTurn(OfflinePlayerController seat)
    {
        var position = orderedOfflinePlayerControllers.FindIndex(s => s._userId == seat._userId);
        if (position < 0 || seat != _currentPlayerTurn || gameover)
        {
            MatchLog.ShowErrorLog("THIS SHOULD NOT BECOME ERROR MY DEAR DEVIL!!!!!!!!!!!!!");
            return;
        }
        RaiseOwnStep(GameplayValues.TurnSwitch, new Dictionary<string, object> { [EventKeys.PlayerTurn] = position });
    }

    /// <summary>Whether this device sends the turn's end when the seat's timer runs out.</summary>
    public bool IsResponsibleForTimer(OfflinePlayerController seat)
    {
        if (gameover || IsReplay) return false;
        // The service holds the roll already: its dice event, in the room's order, decides the step, not a late timer.
        if (seat.AwaitingRoll) return false;
        // Offline, nobody else would: the device controls every seat, people passing it round included.
        if (IsOfflineMode) return true;
        // Seats are told apart by user id: two players may share a name. Whoever drives the bots answers for their
        // timers too; where the service referees, it passes on every silent step itself.
        return (Room.UserId == seat._userId && seat.canPlayTheGame) || (DrivesBots && (!seat.canPlayTheGame || seat.isBot));
    }

    /// <summary>
    /// The board takes the rules' pawns, scores, chances and turns, and the seat holding the turn gets it: to roll, or
    /// shown its waiting value again to choose a pawn for.
    /// </summary>
    public void ShowRulesState(MatchState state, double origin)
    {
        Session.TakeUp(state, origin);
        var giving = state.Phase is MatchPhase.Rolling or MatchPhase.Choosing ? state.Current : -1;
        foreach (var seat in OfflinePlayerControllers)
        {
            var index = state.SeatOf(seat._userId);
            if (index >= 0) seat.TakeUp(state.Seats[index]);
        }
        if (giving < 0) return;
        EnablePlayerBasedOnIndex(state.Seats[giving].UserId);
        if (state.Phase == MatchPhase.Choosing && _currentPlayerTurn is { } holder)
            holder.TakeUpWaitingValue(state.Seats[giving].Waiting);
    }

    /// <summary>Back in a running match: the service's steps so far, played through the rules, put the board where the match is.</summary>
    private void TakeUpSteps(Kavelo.Protocol.Rooms.MatchSteps? answer)
    {
        // A live roll taken up meanwhile already holds the board; the steps would set it back.
        if (answer is null || gameover || _currentPlayerTurn != null) return;
        var seats = orderedOfflinePlayerControllers.Where(OfflinePlayerControllers.Contains).ToList();
        var record = new PlayRecord
        {
            Mode = (MatchMode)(int)SelectedMode,
            // The service judges the clock and the board follows its end; the steps' times are the service's.
            ClockSeconds = MatchSession.NoClock,
            Seats = seats.Select(s => new PlayRecordSeat(s._userId, s.isBot, s.myPlayer)).ToList(),
            Hash = answer.SeedHash,
            Steps = answer.Steps,
        };
        try
        {
            var replay = new RecordReplay(record);
            while (!replay.AtEnd)
                if (replay.Next() is { Accepted: false } refused)
                {
                    MatchLog.ShowErrorLog($"The match's step {replay.Done} breaks the rules here: {refused.Refusal}");
                    return;
                }
            // Between turns: the next seat's turn is due, as the devices still playing will give it.
            if (replay.State.Phase == MatchPhase.TurnEnding) replay.State.ChangeTurn(Room.ServerTime - answer.StartedAt);
            ShowRulesState(replay.State, answer.StartedAt);
        }
        catch (FormatException e)
        {
            MatchLog.ShowErrorLog("The match's steps cannot be read: " + e.Message);
        }
    }

    /// <summary>The board shows the turn the rules gave: the seat with this user id rolls.</summary>
    public void EnablePlayerBasedOnIndex(string userId)
    {
        var index = orderedOfflinePlayerControllers.FindIndex(s => s._userId == userId);
        if (index < 0)
        {
            MatchLog.ShowErrorLog($"No seat has the user id {userId}");
            return;
        }
        foreach (var s in OfflinePlayerControllers)
        {
            s.EndTurnStep();
            s.DisableDice();
            s.playerInfoUIController.RestartTimer();
        }
        TurnSerial++;
        _currentPlayerTurnIndex = index;
        var seat = orderedOfflinePlayerControllers[index];
        _currentPlayerTurn = seat;
        seat.EnableDice();
        MatchLog.ShowLog($"Now    {seat.myPlayer}   Turn");
    }

    /// <summary>
    /// The turn change after an ended turn, as the rules judge it: the next seat that can play gets the turn, or the
    /// match ends (at most one seat left, or the clock run out with the seats level on turns).
    /// </summary>
    private void PassTurn()
    {
        Session.ChangeTurn(Room.ServerTime);
        ShowSeatsFromRules();
        if (State.IsOver)
        {
            if (State.Ending == MatchEnding.Clock && timerText != null) timerText.Content = "00:00";
            StopClock();
            if (!gameover) ShowWonUI();
            return;
        }
        if (State.Phase == MatchPhase.Rolling) EnablePlayerBasedOnIndex(State.Seats[State.Current].UserId);
    }

    /// <summary>Which seats can still play, as the rules have it.</summary>
    private void ShowSeatsFromRules()
    {
        foreach (var seat in OfflinePlayerControllers) seat.canPlayTheGame = seat.Rules.CanPlay;
    }

    public OfflinePlayerController? GetCurrentPlayer() => _currentPlayerTurn;

    /// <summary>Called by a seat 1 s after it ended its turn; a turn end from before the last turn change is ignored.</summary>
    public void OnTurnCompleted(int serial)
    {
        if (!IsRunning || serial != TurnSerial || gameover) return;
        if (_serviceEndTurns is { } turns && TurnsGiven >= turns)
        {
            EndAsTheServiceSays();
            return;
        }
        if (!_startTimer || _clockStopped) return;
        foreach (var s in OfflinePlayerControllers)
        {
            s.DisableDice();
            s.playerInfoUIController.RestartTimer();
        }
        PassTurn();
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        // The service tells of a held place and again when it is given up: the seat leaves once.
        if (OfflinePlayerControllers.FirstOrDefault(s => s._userId == player.UserId) is { HasLeft: false } seat)
        {
            // The rules end the turn under way at the departure, so the seat holding it ends its step here.
            Session.Leave(seat.RulesIndex, Room.ServerTime);
            if (!gameover && _currentPlayerTurn is { } holder && holder != seat) holder.EndStepForDeparture();
            seat.OnPlayerLeft();
        }
        ShowSeatsFromRules();
        if (!State.IsOver && OfflinePlayerControllers.Count(s => s.canPlayTheGame) > 1) return;
        foreach (var s in OfflinePlayerControllers)
        {
            s.canPlayTheGame = false;
            s.playerInfoUIController.RestartTimer();
        }
        if (!gameover) ShowWonUI();
    }

    public void OnLeftRoom()
    {
        Online.RunningMatch.Forget();
        // The player asked for the menu: leaving the room was the way there, not a second step.
        if (_toMenu)
        {
            LoadMenu();
            return;
        }
        if (gameover) return;
        loader?.SetActive(false);
        gameover = true;
        if (_closingManually)
        {
            errorPanelController?.ShowErrorPanel("You Quit the Match");
            return;
        }
        if (networkIssue)
        {
            errorPanelController?.ShowErrorPanel(NetworkMessage);
            return;
        }
        // Nobody here asked to leave: the service gave the place up (away longer than it is held). Say so; the
        // panel's buttons go to the menu.
        errorPanelController?.ShowErrorPanel(PlaceGoneMessage, PlaceGoneHindi);
    }

    public void menu()
    {
        _closingManually = true;
        // Once the match is over there is nothing to quit: the quit control goes home.
        if (gameover) _toMenu = true;
        if (!Room.InRoom)
        {
            LoadMenu();
            return;
        }
        loader?.SetActive(true);
        Room.LeaveRoom(becomeInactive: true);
    }

    public void OnClick_HomeBtn()
    {
        _closingManually = false;
        _toMenu = true;
        if (Room.InRoom) Room.LeaveRoom(becomeInactive: true);
        else LoadMenu();
    }

    /// <summary>
    /// Results' play again: offline the board opens afresh; online the room is left and the menu searches again with
    /// the same choices (a private room's players choose again on the friends' screen), never a board with stale seats.
    /// </summary>
    public void OnClick_PlayAgain()
    {
        if (IsOfflineMode || Room.OfflineMode || !Room.IsConnected)
        {
            Device.Scenes.LoadScene(Device.Scenes.ActiveScene ?? MatchScene.OfflinePlay);
            return;
        }
        var setup = TempGameManager.instance;
        setup.rematch = new Rematch(setup.selectedGameMode, setup.numberOfPlayers, setup.betAmount, GameManager.Instance.PrivateRoomSelected);
        OnClick_HomeBtn();
    }

    private void LoadMenu()
    {
        Online.RunningMatch.Forget();
        if (Device.Scenes.IsRegistered(MenuScene)) Device.Scenes.LoadScene(MenuScene);
        else MatchLog.ShowErrorLog("No menu screen to return to");
    }

    public void home_() => ShowBanner(homebox, ref _homeHide);
    public void skip_() => ShowBanner(skipbox, ref _skipHide);

    private void ShowBanner(Node? banner, ref TimerHandle? hide)
    {
        if (banner == null) return;
        banner.SetActive(true);
        hide?.Cancel();
        hide = Invoke(() => banner.SetActive(false), 1.5);
    }

    private void OnApplicationPause(bool paused)
    {
        if (!paused) errorPanelController?.ShowErrorPanel("Match Ended \n Due to the App is minimized");
    }

    public void PlayClip(string? clip)
    {
        if (clip != null) Device.Get<IAudioPlayer>()?.PlayOneShot(clip);
    }

    protected override void Update()
    {
        ApplyPawnOverrides();
        if (!_startTimer) return;
        _timerIncrementValue = Room.ServerTime - _startTime;
        _timerDecrementValue = timer - _timerIncrementValue;
        if (_timerDecrementValue < 0)
        {
            if (timerText != null) timerText.Content = "00:00";
            if (ftime)
            {
                ftime = false;
                ShowFinalMoves();
            }
        }
        else if (timerText != null)
        {
            var whole = (int)_timerDecrementValue;
            timerText.Content = $"{whole / 60:00}:{whole % 60:00}";
        }
        // Offline there is no connection to lose; once the match is over the panel keeps its last message.
        if (Room.OfflineMode || IsOfflineMode || gameover) return;
        var reachable = Device.Get<IDeviceFeatures>()?.IsNetworkReachable ?? true;
        networkIssue = !reachable;
        // The watch owns only its own message: one that ended the match for this player stays until they leave.
        if (errorPanelController is not { } panel) return;
        var ownsPanel = !panel.IsShown || panel.reasonText.Content == NetworkMessage;
        if (networkIssue && ownsPanel) panel.ShowErrorPanel(NetworkMessage);
        else if (!networkIssue && ownsPanel) panel.Hide();
    }

    // The pawns' picture overrides are applied here rather than in an Update of each of the 16 pawns: they are
    // nearly never set, and a frame then costs one check instead of sixteen calls.
    private void ApplyPawnOverrides()
    {
        if (pawnpos == null && pawnscale == null) return;
        foreach (var seat in OfflinePlayerControllers)
            foreach (var pawn in seat.pawns)
                if (pawn.IsRunning) pawn.ApplyPictureOverrides(pawnpos, pawnscale);
    }

    /// <summary>Once the clock has run out: the seats still behind on turns are listed for 3 s.</summary>
    public void ShowFinalMoves()
    {
        if (OfflinePlayerControllers.Count == 0) return;
        var most = OfflinePlayerControllers.Max(s => s.turnIndex);
        var behind = OfflinePlayerControllers.Where(s => s.turnIndex != most).ToList();
        if (behind.Count == 0) return;
        foreach (var seat in behind)
        {
            MatchLog.ShowLog($"{seat.myPlayer}    Need to move...");
            if (finalname == null || container == null) continue;
            var row = finalname.Clone(container);
            row.SetActive(true);
            row.Scale = Vector3.One;
            if (row.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Content = seat.myPlayer;
        }
        if (finalpanel == null) return;
        finalpanel.SetActive(true);
        _finalHide?.Cancel();
        _finalHide = Invoke(() => finalpanel.SetActive(false), 3);
    }

    private void StopClock()
    {
        _startTimer = false;
        _clockStopped = true;
    }

    /// <summary>Ends the match as soon as the move under way has settled, without waiting on any turn timer.</summary>
    public void EndMatchAfterMove()
    {
        if (gameover || _endPending is { IsPending: true }) return;
        _endPending = Invoke(() =>
        {
            if (!gameover) ShowWonUI();
        }, 0);
    }

    /// <summary>The end of the match: rank every seat by score and hand the ranking, rank and prize to the results.</summary>
    public void ShowWonUI()
    {
        gameover = true;
        Online.RunningMatch.Forget();
        loader?.SetActive(false);
        StopClock();
        // Walks back still under way count before the scores are read.
        foreach (var seat in OfflinePlayerControllers)
        {
            foreach (var pawn in seat.pawns) pawn.SettleWalkBack();
            seat.playerInfoUIController.RestartTimer();
            seat.DisableDice();
        }
        // The scores shown are the rules' once every walk has settled, and so is the order.
        foreach (var seat in OfflinePlayerControllers) seat.ShowScore();
        var ranking = State.Ranking().Select(i => orderedOfflinePlayerControllers[i]).ToList();
        _playersWonList = ranking;
        wonUI?.ShowWonUI(ranking);
        var myPlace = ranking.FindIndex(s => s._userId == LocalUserId);
        var rank = Math.Max(myPlace, -1);
        var prize = PlacePrize.Of(myPlace, ranking.Count, priceText);
        if (IsReplay)
        {
            // A match played again reports nothing and keeps no second record.
            wonUI?.ShowMatchDice(MatchReplayer.DiceOf(replayer!.Record));
            outcome = new MatchOutcome(ranking, rank, prize, Device.Time);
            onMatchFinished.Invoke(outcome);
            return;
        }
        KeepRecord(prize);
        wonUI?.ShowMatchDice(DiceOfTheMatch());
        wonUI?.SetMyWonInfo(rank, prize);
        MatchLog.ShowLog($"My Index is {myPlace}");
        outcome = new MatchOutcome(ranking, rank, prize, Device.Time);
        onMatchFinished.Invoke(outcome);
    }

    private static MatchSeed SeedFrom(Random source)
    {
        var bytes = new byte[MatchSeed.Length];
        source.NextBytes(bytes);
        return new MatchSeed(bytes);
    }

    /// <summary>The record of this device's own match, once kept at its end.</summary>
    public PlayRecord? KeptRecord { get; private set; }

    private void KeepRecord(string prize)
    {
        if (Session.Finish(Room.ServerTime, prize) is not { } record) return;
        KeptRecord = record;
        try
        {
            Device.Get<IMatchRecordStore>()?.Keep(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MatchLog.ShowErrorLog("Keeping the record of the match failed: " + e.Message);
        }
    }
}

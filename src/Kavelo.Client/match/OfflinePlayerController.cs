using System.Collections;
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>
/// One seat of a match (offline and online alike): its pawns and identity, and its turn: the roll step, taking a
/// value, finding the movable pawns, extra rolls, three sixes, the end of a move, lost turn steps and leaving.
/// </summary>
public sealed class OfflinePlayerController : Component
{
    public PlayerInfoUIController playerInfoUIController = null!;
    public List<PawnController> pawns = [];
    public List<Sprite> diceSprites = [];
    public Sprite starDice = Sprite.Named("star");
    public Node? diceMovePrefab;
    public int _myIndex;
    public string myPlayer = "";
    public string _userId = "";
    public bool isBot;
    public bool canPlayTheGame = true;
    public int turnIndex;
    private int _maxTurns = 3;
    public int _movesInTheList = -1;
    private int _sixCount;
    private bool _hasExtraKillMove;
    private bool _canMoveAtleastOnePawn;
    public List<PawnController> _moveablePawn = [];
    public Vector3 startScaleWhileMove = new(1.5f, 1.5f, 1.5f);
    public Vector3 endScaleWhileEnd = Vector3.One;
    /// <summary>The person's sixes and fives of this match, for the caps against bots.</summary>
    public DiceCounters diceCounters = new();
    public int playerSixCount { get => diceCounters.Sixes; set => diceCounters.Sixes = value; }
    public int playerFiveCount { get => diceCounters.Fives; set => diceCounters.Fives = value; }
    public OfflineGameplay gameplay = null!;

    /// <summary>The board opens on this seat's rolled value still waiting for a pawn: shown at once, with no spin, so the choice can come.</summary>
    public void TakeUpWaitingValue(int value)
    {
        _rollAskedAt = Device.Time - 1;
        StartRoutine(I_OnDiceClicked(value));
    }

    /// <summary>The board opens mid-match: the seat takes the rules' pawns, score, chances, sixes in a row and turns given.</summary>
    public void TakeUp(SeatState rules, bool turnToBeGiven)
    {
        for (var p = 0; p < pawns.Count; p++) pawns[p].PlaceAt(rules.Pawns[p]);
        playerInfoUIController.PlayerScore = rules.Score;
        playerInfoUIController.UpdateScoreInfo();
        canPlayTheGame = rules.CanPlay;
        // The turn about to be given counts once it is.
        turnIndex = rules.TurnsGiven - (turnToBeGiven ? 1 : 0);
        _maxTurns = rules.ChancesLeft;
        playerInfoUIController.MarkMissedTurns(rules.ChancesLeft);
        // A waiting six is counted again when its roll is shown.
        _sixCount = Math.Max(0, rules.SixesInRow - (rules.Waiting == 6 ? 1 : 0));
    }

    /// <summary>For tests: the chances left before the seat is out, and the sixes rolled in a row.</summary>
    internal int MaxTurns => _maxTurns;
    internal int SixCount => _sixCount;

    /// <summary>The board slot this seat sits in.</summary>
    public SeatSlot? slot;

    private bool _subscribed;
    private double? _rollAskedAt;
    /// <summary>The value this seat took and shows spinning, not yet played.</summary>
    private int? _spinningValue;

    /// <summary>This device asked the service for the seat's roll and its dice event has not come yet.</summary>
    public bool AwaitingRoll { get; private set; }

    /// <summary>The seat's player left the room; a second notice of the same departure changes nothing.</summary>
    public bool HasLeft { get; private set; }

    /// <summary>Left, or put out after its last chance: it ranks below every seat still playing.</summary>
    public bool IsOut => HasLeft || _maxTurns <= 0;

    /// <summary>The turn change after which this seat ended its turn; no further step of that turn starts.</summary>
    private int? _turnEndedSerial;
    private bool TurnEnded => _turnEndedSerial == gameplay.TurnSerial;

    public void SetPlayer(int index, string playerName, string userId)
    {
        myPlayer = playerName;
        _myIndex = index;
        _userId = userId;
        for (var k = 0; k < pawns.Count; k++)
        {
            pawns[k].playerIndex = index;
            pawns[k].pawnIndex = k;
            pawns[k].SetPlayerInfo(this, playerName);
        }
        playerInfoUIController.SetPlayerInfo(this);
        if (!_subscribed)
        {
            _subscribed = true;
            playerInfoUIController.diceBtn.OnClick.AddListener(OnDiceClicked);
            foreach (var pawn in pawns)
            {
                pawn.onPawnClickCallback.AddListener(OnMoveStarted);
                pawn.onPawnMoveCompleted.AddListener(OnMovementCompleted);
                pawn.pawnKickedOut.AddListener(OnOwnPawnKickedOut);
                pawn.kickedByThisPawn.AddListener(OnCaptured);
                pawn.onThisPawnClicked.AddListener(OnPawnTapped);
                pawn.inBetweenMovementCallBack.AddListener(OnStep);
            }
        }
        DisablePlayer();
    }

    /// <summary>A roll step was opened for the seat and no value has been taken in it yet.</summary>
    public bool RollStepOpen { get; private set; }

    public void EnableDice()
    {
        // A seat that stopped (the board is closing) starts no new step.
        if (!IsRunning) return;
        var display = playerInfoUIController;
        display.RestartTimer();
        display.StartTimer();
        RollStepOpen = true;
        if (gameplay.IsReplay)
        {
            // The record plays every seat: the dice shows whose turn it is and waits for the record's roll.
            display.SetPlayerDice(true);
            display.SetBtnInteractable(false);
            return;
        }
        var room = gameplay.Room;
        var remote = isBot || _userId != room.UserId;
        if (remote && isBot && gameplay.DrivesBots)
        {
            StartRoutine(I_EnableBotMove());
            return;
        }
        display.SetPlayerDice(true);
        if (remote && (isBot || !gameplay.IsOfflineMode))
        {
            display.SetBtnInteractable(false);
            gameplay.PlayClip(gameplay.opponentTurnClip);
            return;
        }
        display.SetBtnInteractable(true);
        Device.Get<IDeviceFeatures>()?.Vibrate();
        gameplay.PlayClip(gameplay.myTurnClip);
    }

    /// <summary>The dice was pressed (or the bot rolls): draw a value and hand it to the match manager.</summary>
    public void OnDiceClicked()
    {
        if (gameplay.ServiceDrawsDice)
        {
            // The dice spins while the service draws, so the round trip hides inside the roll's half second.
            playerInfoUIController.SetBtnInteractable(false);
            playerInfoUIController.EnableAnimation();
            _rollAskedAt = Device.Time;
            AwaitingRoll = true;
            gameplay.RequestRoll(this);
            return;
        }
        var value = gameplay.Recording?.Draw(_userId, gameplay.ShownPawns) ?? DrawDiceValue();
        gameplay.onDiceRotateCallback.Invoke((value, this));
    }

    /// <summary>The dice draw: test mode, a bot's biased die, or a person's die with its caps against bots.</summary>
    public int DrawDiceValue()
    {
        var random = gameplay.random;
        if (gameplay.inTestMode) return DiceDraw.TestMode(random, ref gameplay.sixCount);
        return isBot ? DiceDraw.Bot(random) : DiceDraw.Person(random, diceCounters, gameplay.opponent_player_isBot);
    }

    public IEnumerator I_EnableBotMove()
    {
        playerInfoUIController.SetPlayerDice(true);
        playerInfoUIController.SetBtnInteractable(false);
        yield return Wait.Seconds(0.5 + gameplay.random.NextDouble() * 1.5);
        yield return Wait.While(() => gameplay.paused);
        DoBotDiceRoll();
    }

    public void DoBotDiceRoll()
    {
        if (gameplay.ServiceDrawsDice)
        {
            AwaitingRoll = true;
            gameplay.RequestRoll(this);
            return;
        }
        // The recorded match draws the bot's whole roll, its capture search included, from the seed.
        if (gameplay.Recording?.Draw(_userId, gameplay.ShownPawns) is { } drawn)
        {
            gameplay.onDiceRotateCallback.Invoke((drawn, this));
            return;
        }
        BotController.Instance.CalculateBotAndSendMove(pawns, out var values);
        if (values.Count == 0)
        {
            OnDiceClicked();
            return;
        }
        var value = values[gameplay.random.Next(values.Count)];
        gameplay.onDiceRotateCallback.Invoke((value, this));
    }

    public IEnumerator I_OnDiceClicked(int value)
    {
        AwaitingRoll = false;
        if (_movesInTheList != -1)
        {
            MatchLog.ShowErrorLog($"Moves Are Already Received, Unable to Add this Move   {value}   Again!!!!   Value already in WE have is   {_movesInTheList}");
            yield break;
        }
        // Claim the step at once so that a second value arriving during the roll animation is refused too.
        _movesInTheList = 0;
        RollStepOpen = false;
        _spinningValue = value;
        gameplay.PlayClip(gameplay.dicePressedClip);
        var display = playerInfoUIController;
        display.RestartTimer();
        display.StartTimer();
        MatchLog.ShowLog($"Receiving Dice Click Callback and the Value   {value}");
        _hasExtraKillMove = false;
        display.SetBtnInteractable(false);
        display.EnableAnimation();
        var spin = 0.5;
        if (_rollAskedAt is { } asked)
        {
            spin = Math.Clamp(0.5 - (Device.Time - asked), 0, 0.5);
            _rollAskedAt = null;
        }
        if (spin > 0) yield return Wait.Seconds(spin);
        _spinningValue = null;
        display.OnValueReceived(value);
        if (IsThirdSix(value))
        {
            _sixCount = 0;
            _movesInTheList = -1;
            MatchLog.ShowLog("Changed Move Due to 6 Six");
            gameplay.skip_();
            MoveCompleted();
            yield break;
        }
        if (value == 6)
        {
            _movesInTheList = 6;
            _sixCount += 1;
            _hasExtraKillMove = true;
        }
        else
        {
            _movesInTheList = value;
        }
        yield return SendMovesToPawn();
    }

    public IEnumerator SendMovesToPawn()
    {
        _canMoveAtleastOnePawn = false;
        _moveablePawn.Clear();
        foreach (var pawn in pawns) pawn._availableMoveForThisPawn.Clear();
        foreach (var pawn in pawns)
        {
            if (!pawn.PawnCanMove(_movesInTheList)) continue;
            _canMoveAtleastOnePawn = true;
            if (_moveablePawn.Contains(pawn)) continue;
            _moveablePawn.Add(pawn);
            pawn.SetHighLight(true);
        }
        if (isBot)
        {
            // The bots' driver thinks only when there is a move to choose; a roll without one ends on every device after the same 0.5 s.
            if (gameplay.DrivesBots && _canMoveAtleastOnePawn && !gameplay.IsReplay)
            {
                yield return Wait.Seconds(gameplay.random.Next(1, 5));
                yield return Wait.While(() => gameplay.paused);
                BotController.Instance.ChooseAndMove(this);
            }
        }
        else if (_moveablePawn.Count == 1)
        {
            var single = _moveablePawn[0];
            single.OnPawnClicked(single._availableMoveForThisPawn[0]);
        }
        if (!_canMoveAtleastOnePawn)
        {
            _movesInTheList = -1;
            Invoke(OnMovementCompleted, 0.5);
        }
    }

    /// <summary>The service refused the roll this device asked for: the step goes on under its turn timer again.</summary>
    public void OnRollRefused()
    {
        if (!AwaitingRoll) return;
        AwaitingRoll = false;
        _rollAskedAt = null;
        var display = playerInfoUIController;
        display.StopAnimation();
        display.RestartTimer();
        if (gameplay.GetCurrentPlayer() == this) display.StartTimer();
    }

    private void OnMoveStarted(int moveValue)
    {
        playerInfoUIController.RestartTimer();
        foreach (var pawn in pawns) pawn.SetHighLight(false);
        playerInfoUIController.RemoveDiceImageBasedOnPressedValue(moveValue);
        gameplay.PlayClip(gameplay.pawnClickedClip);
    }

    private void OnPawnTapped(PawnController tapped)
    {
        foreach (var pawn in pawns)
            if (pawn != tapped) pawn.SetHighLight(false);
    }

    private void OnCaptured()
    {
        MatchLog.ShowLog("Your Pawn Removed Other Pawn");
        if (_sixCount > 0) _sixCount -= 1;
        _hasExtraKillMove = true;
    }

    private void OnOwnPawnKickedOut()
    {
        MatchLog.ShowLog("Your Pawn Removed");
        gameplay.PlayClip(gameplay.pawnKickedOutClip);
    }

    private void OnStep() => gameplay.PlayClip(gameplay.inBetweenMovementClip);

    public void OnMovementCompleted() => MoveCompleted();

    public void MoveCompleted()
    {
        // A move that ends after the seat stopped (the player left the board) ends quietly.
        if (!IsRunning) return;
        playerInfoUIController.RestartTimer();
        playerInfoUIController.StartTimer();
        foreach (var pawn in pawns) pawn.GetCurrentCell()?.MoveThePawnsToShowBetter();
        if (gameplay.GetCurrentPlayer() != this)
        {
            // The turn has already passed on (a player left mid-move); this seat's step ends here.
            playerInfoUIController.RestartTimer();
            return;
        }
        switch (gameplay.SelectedMode)
        {
            case SelectedGameMode.Terminate:
                if (gameplay.CheckPlayerWonForTerminateMode())
                {
                    playerInfoUIController.PauseTimer();
                    gameplay.EndMatchAfterMove();
                    return;
                }
                break;
            case SelectedGameMode.Raid:
                if (pawns.Count(p => p.CheckPawnReachedHome()) >= 2)
                {
                    Won();
                    return;
                }
                break;
            default:
                if (pawns.All(p => p.CheckPawnReachedHome()))
                {
                    Won();
                    return;
                }
                break;
        }
        if (_hasExtraKillMove && !TurnEnded)
        {
            MatchLog.ShowLog($"{myPlayer} has Extra Moves");
            EnableDice();
            _movesInTheList = -1;
        }
        else
        {
            ClearAllAndSwitchTurn();
        }
    }

    private void Won()
    {
        MatchLog.ShowLog($"{myPlayer}Won the Game");
        canPlayTheGame = false;
        if (gameplay.OnPlayerWon(this))
        {
            playerInfoUIController.PauseTimer();
            gameplay.EndMatchAfterMove();
            return;
        }
        ClearAllAndSwitchTurn();
    }

    public void ClearAllAndSwitchTurn()
    {
        AwaitingRoll = false;
        _movesInTheList = -1;
        _sixCount = 0;
        _canMoveAtleastOnePawn = false;
        DisableDice();
        MatchLog.ShowLog($"{myPlayer}Completed The Movement   Now Switching the Turn!!!!!!!!!!!! ");
        playerInfoUIController.RestartTimer();
        var serial = gameplay.TurnSerial;
        _turnEndedSerial = serial;
        if (IsRunning) Invoke(() => gameplay.OnTurnCompleted(serial), 1);
    }

    public void ResetAllAndCompleteTheMove()
    {
        AwaitingRoll = false;
        _movesInTheList = -1;
        _hasExtraKillMove = false;
        _maxTurns -= 1;
        playerInfoUIController.ShowMissedTurn(_maxTurns);
        MatchLog.ShowLog($"Remaining Turns for the Player is{_maxTurns}");
        if (_maxTurns <= 0)
        {
            MatchLog.ShowLog("You can't play Anymore!!!!!");
            canPlayTheGame = false;
            if (_userId == gameplay.LocalUserId) gameplay.errorPanelController?.ShowErrorPanel("Match Ended \n You missed your Chances", "मैच खत्म \n आपके मौके खत्म हो गए");
            DisableAll();
        }
        MoveCompleted();
    }

    /// <summary>The turn has passed on: whatever step this seat had under way ends, so that its next roll is taken.</summary>
    public void EndTurnStep()
    {
        StopAllRoutines();
        _spinningValue = null;
        // A roll still asked of the service is no longer this seat's to wait for.
        AwaitingRoll = false;
        _rollAskedAt = null;
        _movesInTheList = -1;
        _sixCount = 0;
        _hasExtraKillMove = false;
        _canMoveAtleastOnePawn = false;
        _moveablePawn.Clear();
        foreach (var pawn in pawns) pawn.SetHighLight(false);
    }

    public void OnPlayerLeft()
    {
        HasLeft = true;
        // Its own step under way ends with it; a turn already ending passes on as it would.
        if (!TurnEnded) EndTurnStep();
        ClearAllAndSwitchTurn();
        canPlayTheGame = false;
        playerInfoUIController.ResetPlayerScoreIfThePlayerLeftTheGame();
        DisableAll();
    }

    /// <summary>
    /// Another player left while this seat held the turn. The service ends the turn there and then, so it ends here
    /// too: a value waiting for a choice is not played and no extra roll follows. A person's lone movable pawn still
    /// moves, since the service moved it when it drew the roll; a pawn on its way arrives.
    /// </summary>
    public void EndStepForDeparture()
    {
        if (TurnEnded) return;
        var drawn = _spinningValue is { } v && !isBot && !IsThirdSix(v) ? v : (int?)null;
        EndTurnStep();
        ClearAllAndSwitchTurn();
        if (drawn is not { } value) return;
        var movable = pawns.Where(p => PawnMoves.CanMove(p.GetCurrentIndex(), value, p.path.Length)).ToList();
        if (movable.Count == 1) movable[0].OnPawnClicked(value);
    }

    /// <summary>A six that would be this turn's third: it is not played.</summary>
    private bool IsThirdSix(int value) => value == 6 && _sixCount == 2;

    public void DisablePlayer()
    {
        DisableDice();
        foreach (var pawn in pawns) pawn.SetHighLight(false);
    }

    public void DisableDice()
    {
        RollStepOpen = false;
        playerInfoUIController.SetPlayerDice(false);
        playerInfoUIController.SetBtnInteractable(false);
    }

    public void DisableDiceInteraction() => playerInfoUIController.SetBtnInteractable(false);

    public void DisableAll()
    {
        playerInfoUIController.DisableAll();
        foreach (var pawn in pawns) pawn.DisableAll();
    }

    public bool GetBotStatus() => isBot;
    public PlayerInfoUIController GetPlayerUiInfo() => playerInfoUIController;
    public string GetUserId() => _userId;
    public string GetUsername() => myPlayer;

    /// <summary>The dice face of a value, 1 to 6.</summary>
    public Sprite DiceFace(int value) => diceSprites.Count >= value && value >= 1 ? diceSprites[value - 1] : Sprite.Named($"dice:{value}");

    protected override void OnDestroy()
    {
        foreach (var pawn in pawns) pawn.onPawnClickCallback.RemoveListener(OnMoveStarted);
    }
}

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
    /// <summary>Whether the seat can still play, as the board last took it from the rules.</summary>
    public bool canPlayTheGame = true;
    /// <summary>The value shown and waiting for a pawn; 0 while the dice spins; −1 when none.</summary>
    public int _movesInTheList = -1;
    /// <summary>Counts the values the seat has shown, so that a choice is sent once per value.</summary>
    public int ValueShown { get; private set; }
    /// <summary>The pawns highlighted for the value shown.</summary>
    public List<PawnController> _moveablePawn = [];
    public Vector3 startScaleWhileMove = new(1.5f, 1.5f, 1.5f);
    public Vector3 endScaleWhileEnd = Vector3.One;
    public OfflineGameplay gameplay = null!;

    /// <summary>The seat's place in the rules' turn order.</summary>
    public int RulesIndex { get; set; } = -1;
    /// <summary>The seat as the rules hold it: pawns, score, chances, turns, sixes in a row.</summary>
    public SeatState Rules => gameplay.State.Seats[RulesIndex];
    /// <summary>The turns the seat has been given.</summary>
    public int turnIndex => Rules.TurnsGiven;
    /// <summary>The person's sixes and fives of this match, for the caps against bots.</summary>
    public DiceCounters diceCounters => Rules.Counters;
    public int playerSixCount => diceCounters.Sixes;
    public int playerFiveCount => diceCounters.Fives;

    /// <summary>The score shown becomes the rules' score of the seat.</summary>
    public void ShowScore()
    {
        playerInfoUIController.PlayerScore = Rules.Score;
        playerInfoUIController.UpdateScoreInfo();
    }

    /// <summary>The board opens on this seat's rolled value still waiting for a pawn: shown at once, with no spin, so the choice can come.</summary>
    public void TakeUpWaitingValue(int value)
    {
        _rollAskedAt = Device.Time - 1;
        StartRoutine(I_OnDiceClicked(value, false, gameplay.State.Movable(RulesIndex, value)));
    }

    /// <summary>The board opens mid-match: the seat shows the rules' pawns, score and chances.</summary>
    public void TakeUp(SeatState rules)
    {
        for (var p = 0; p < pawns.Count; p++) pawns[p].PlaceAt(rules.Pawns[p]);
        ShowScore();
        canPlayTheGame = rules.CanPlay;
        playerInfoUIController.MarkMissedTurns(rules.ChancesLeft);
    }

    /// <summary>For tests: the chances left before the seat is out, and the sixes rolled in a row.</summary>
    internal int MaxTurns => Rules.ChancesLeft;
    internal int SixCount => Rules.SixesInRow;

    /// <summary>The board slot this seat sits in.</summary>
    public SeatSlot? slot;

    private bool _subscribed;
    private double? _rollAskedAt;
    /// <summary>The value this seat took and shows spinning, not yet played.</summary>
    private int? _spinningValue;

    /// <summary>This device asked the service for the seat's roll and its dice event has not come yet.</summary>
    public bool AwaitingRoll { get; private set; }

    /// <summary>The seat's player left the room; a second notice of the same departure changes nothing.</summary>
    public bool HasLeft => Rules.HasLeft;

    /// <summary>Left, or put out after its last chance: it ranks below every seat still playing.</summary>
    public bool IsOut => Rules.IsOut;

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
        gameplay.onDiceRotateCallback.Invoke((DrawDiceValue(), this));
    }

    /// <summary>The dice draw: test mode, or the game's dice through the rules (a bot's, its capture search included, or a person's with its caps against bots).</summary>
    public int DrawDiceValue()
    {
        if (gameplay.inTestMode) return DiceDraw.TestMode(gameplay.random, ref gameplay.sixCount);
        return gameplay.Session.Draw(RulesIndex, gameplay.random);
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
        gameplay.onDiceRotateCallback.Invoke((DrawDiceValue(), this));
    }

    /// <summary>
    /// Shows a value the rules took: the dice spins, then the value is played out as they judged it (a third six is
    /// not played; the pawns that can play it are highlighted; a person's lone movable pawn walks at once).
    /// </summary>
    public IEnumerator I_OnDiceClicked(int value, bool thirdSix, IReadOnlyList<int> movable)
    {
        AwaitingRoll = false;
        // Claim the step at once so that a second value arriving during the roll animation is refused too.
        _movesInTheList = 0;
        RollStepOpen = false;
        _spinningValue = value;
        gameplay.PlayClip(gameplay.dicePressedClip);
        var display = playerInfoUIController;
        display.RestartTimer();
        display.StartTimer();
        MatchLog.ShowLog($"Receiving Dice Click Callback and the Value   {value}");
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
        if (thirdSix)
        {
            _movesInTheList = -1;
            MatchLog.ShowLog("Changed Move Due to 6 Six");
            gameplay.skip_();
            MoveCompleted();
            yield break;
        }
        _movesInTheList = value;
        ValueShown++;
        yield return SendMovesToPawn(value, movable);
    }

    public IEnumerator SendMovesToPawn(int value, IReadOnlyList<int> movable)
    {
        _moveablePawn.Clear();
        foreach (var pawn in pawns) pawn._availableMoveForThisPawn.Clear();
        foreach (var p in movable)
        {
            var pawn = pawns[p];
            pawn._availableMoveForThisPawn.Add(value);
            _moveablePawn.Add(pawn);
            pawn.SetHighLight(true);
        }
        if (isBot)
        {
            // The bots' driver thinks only when there is a move to choose; a roll without one ends on every device after the same 0.5 s.
            if (gameplay.DrivesBots && movable.Count > 0 && !gameplay.IsReplay)
            {
                yield return Wait.Seconds(gameplay.random.Next(1, 5));
                yield return Wait.While(() => gameplay.paused);
                var choice = gameplay.State.Phase == MatchPhase.Choosing && gameplay.State.Current == RulesIndex
                    ? BotChoice.Choose(gameplay.State, RulesIndex, value, gameplay.random) : -1;
                if (choice < 0) yield break;
                MatchLog.ShowLog($"{myPlayer} plays pawn {choice} with {value}");
                pawns[choice].DoBotMove(value);
            }
        }
        else if (movable.Count == 1)
        {
            // The rules moved a person's lone movable pawn with the roll: the board walks it.
            pawns[movable[0]].OnPawnClicked(value);
        }
        if (movable.Count == 0)
        {
            _movesInTheList = -1;
            Invoke(OnMovementCompleted, 0.5);
        }
    }

    /// <summary>While a chosen pawn's move waits for the service's answer, no highlighted pawn can be tapped.</summary>
    public void HoldChoice(bool hold)
    {
        foreach (var pawn in _moveablePawn) pawn._selectionButton.Interactable = !hold && pawn.IsHighlighted;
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

    private void OnCaptured() => MatchLog.ShowLog("Your Pawn Removed Other Pawn");

    private void OnOwnPawnKickedOut()
    {
        MatchLog.ShowLog("Your Pawn Removed");
        gameplay.PlayClip(gameplay.pawnKickedOutClip);
    }

    private void OnStep() => gameplay.PlayClip(gameplay.inBetweenMovementClip);

    public void OnMovementCompleted() => MoveCompleted();

    private bool CellHasEarlierPawn(CellManager cell, int pawn)
    {
        for (var q = 0; q < pawn; q++)
            if (pawns[q].GetCurrentCell() == cell) return true;
        return false;
    }

    public void MoveCompleted()
    {
        // A move that ends after the seat stopped (the player left the board) ends quietly.
        if (!IsRunning) return;
        playerInfoUIController.RestartTimer();
        playerInfoUIController.StartTimer();
        // Each cell once: a seat's pawns often stand together.
        for (var p = 0; p < pawns.Count; p++)
            if (pawns[p].GetCurrentCell() is { } cell && !CellHasEarlierPawn(cell, p)) cell.MoveThePawnsToShowBetter();
        if (gameplay.GetCurrentPlayer() != this)
        {
            // The turn has already passed on (a player left mid-move); this seat's step ends here.
            playerInfoUIController.RestartTimer();
            return;
        }
        // The rules settled the step when they took it; the board shows what they decided.
        var state = gameplay.State;
        canPlayTheGame = Rules.CanPlay;
        if (state.IsOver)
        {
            MatchLog.ShowLog($"{myPlayer} ended the match");
            playerInfoUIController.PauseTimer();
            gameplay.EndMatchAfterMove();
            return;
        }
        if (state.Phase == MatchPhase.Rolling && state.Current == RulesIndex && !TurnEnded)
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

    public void ClearAllAndSwitchTurn()
    {
        AwaitingRoll = false;
        _movesInTheList = -1;
        DisableDice();
        MatchLog.ShowLog($"{myPlayer}Completed The Movement   Now Switching the Turn!!!!!!!!!!!! ");
        playerInfoUIController.RestartTimer();
        var serial = gameplay.TurnSerial;
        _turnEndedSerial = serial;
        if (IsRunning) Invoke(() => gameplay.OnTurnCompleted(serial), 1);
    }

    /// <summary>Shows a step the rules took away from the seat; its last chance puts it out with score 0.</summary>
    public void ResetAllAndCompleteTheMove()
    {
        AwaitingRoll = false;
        _movesInTheList = -1;
        var chances = Rules.ChancesLeft;
        playerInfoUIController.ShowMissedTurn(chances);
        MatchLog.ShowLog($"Remaining Turns for the Player is{chances}");
        if (chances <= 0)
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
        _moveablePawn.Clear();
        foreach (var pawn in pawns) pawn.SetHighLight(false);
    }

    public void OnPlayerLeft()
    {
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
        var drawn = _spinningValue is { } v && !isBot ? v : (int?)null;
        EndTurnStep();
        ClearAllAndSwitchTurn();
        if (drawn is not { } value) return;
        // The rules moved it with the roll, if it was a lone movable pawn: the board walks it to where they have it.
        for (var p = 0; p < pawns.Count; p++)
            if (pawns[p].GetCurrentIndex() >= 0 && Rules.Pawns[p] == pawns[p].GetCurrentIndex() + value)
            {
                pawns[p].OnPawnClicked(value);
                return;
            }
    }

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

using System.Collections;
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>One pawn of a seat: its path and place, whether it can move, its move cell by cell, arrival, walk back and bot rating.</summary>
public sealed class PawnController : Component
{
    /// <summary>
    /// One cell takes 0.1 + 0.03 + 0.1 = 0.23 s, so a full move of six takes 1.38 s.
    /// </summary>
    public const double StepScaleUpSeconds = 0.1;
    public const double StepMoveSeconds = 0.03;
    public const double StepScaleDownSeconds = 0.1;
    public const double WalkBackStepSeconds = 0.05;

    public int PawnValue;
    public MovesPopUpManager? _movesPopUpManager;
    public CellManager[] path = [];
    public Button _selectionButton = null!;
    public Signal<int> onPawnClickCallback = new();
    public Signal onPawnMoveCompleted = new();
    public Signal pawnKickedOut = new();
    public Signal kickedByThisPawn = new();
    public Signal inBetweenMovementCallBack = new();
    public Signal<PawnController> onThisPawnClicked = new();
    private CellManager? _currentPlace;
    public List<int> _availableMoveForThisPawn = [];
    public int playerIndex;
    public int pawnIndex;
    public string Player = "";
    public OfflinePlayerController _offlinePlayerController = null!;
    public bool isPawnMoving;
    private bool _isReachedHome;
    public OfflineGameplay gameplay = null!;
    /// <summary>The pawn's look while it moves, when the board shows one.</summary>
    public PawnHop? hop;

    /// <summary>
    /// Meaningful only while _currentPlace is set, so read it through GetCurrentIndex, which gives
    /// -1 for a pawn without a place.
    /// </summary>
    private int _currentIndex = -1;
    private Sequence? _walkBack;
    private bool _created;

    public CellManager[] Path => path;
    public Node _pawnRt => Node;
    /// <summary>True while the pawn walks back to its start after a capture.</summary>
    public bool IsWalkingBack => _walkBack != null;
    /// <summary>For tests: whether the pawn's home bonus has been paid.</summary>
    internal bool IsReachedHome => _isReachedHome;

    protected override void Awake() => Create();

    /// <summary>Creation: first cell, the tap, and the arrival handler on every cell of the path.</summary>
    public void Create()
    {
        if (_created) return;
        _created = true;
        PawnValue = 0;
        _availableMoveForThisPawn.Clear();
        SetPlace(0);
        _selectionButton.OnClick.AddListener(EnableMovesPop);
        foreach (var cell in path.Distinct()) cell.onAddedCallback.AddListener(OnPawnAdded);
    }

    public void SetPlayerInfo(OfflinePlayerController seat, string playerName)
    {
        Player = playerName;
        _offlinePlayerController = seat;
        _movesPopUpManager?.SetPlayerController(seat);
        SetPlace(0);
        var start = path[0];
        Device.Tweens.Play(Tween.Move(Node, start.GetAnchoredPosition(), 0).OnComplete(() =>
        {
            start.AddPawnToThisCellForTerminateMode(this);
            start.MoveThePawnsToShowBetter();
        }));
    }

    public bool PawnCanMove(int diceValue) => PawnMoves.CanMove(GetCurrentIndex(), diceValue, path.Length);

    public void EnableMovesPop()
    {
        // Raised first so that the seat drops the highlight of its other pawns before this one
        // acts.
        onThisPawnClicked.Invoke(this);
        if (_availableMoveForThisPawn.Count == 1) StartRoutine(MovePawnBasedOnSelectedNumber(_availableMoveForThisPawn[0]));
        else _movesPopUpManager?.ShowPopUp();
    }

    public IEnumerator MovePawnBasedOnSelectedNumber(int number)
    {
        _offlinePlayerController.playerInfoUIController.PauseTimer();
        yield return Wait.EndOfFrame;
        // This only asks for the move; the pawn itself moves in OnPawnClicked. On a device that
        // does not drive this seat, the routine ends here without a request.
        if (DrivesMove()) gameplay.onPawnClickedCallback.Invoke((pawnIndex, number, _offlinePlayerController));
    }

    /// <summary>This device asks for the move: the pawn's own player (by user id), any seat offline, or a bot where this device drives the bots.</summary>
    private bool DrivesMove()
    {
        var seat = _offlinePlayerController;
        return gameplay.IsOfflineMode || (seat.isBot ? gameplay.DrivesBots : seat._userId == gameplay.Room.UserId);
    }

    public void OnPawnClicked(int moveValue)
    {
        if (isPawnMoving) return;
        isPawnMoving = true;
        MatchLog.ShowLog($"Calling Pawn Clicked{moveValue}");
        onPawnClickCallback.Invoke(moveValue);
        var i = GetCurrentIndex();
        if (i == -1)
        {
            MatchLog.ShowErrorLog("Unable to Take index");
            return;
        }
        // Must precede the removal below, since settling registers the pawn on the start cell and
        // also pays out and zeroes PawnValue. The index read above stays valid: a pawn walking
        // back already counts as being at 0.
        SettleWalkBack();
        _currentPlace!.RemovePawnFromTheCell(this);
        PawnValue = 0;
        var seat = _offlinePlayerController;
        // Stops at the last cell: on a path of 10 cells, a pawn at 7 moving 4 gets min(11, 9) = 9
        // and takes two steps.
        var last = Math.Min(i + moveValue, path.Length - 1);
        var sequence = new Sequence(3 * Math.Max(0, last - i));
        var from = Node.Position;
        for (var k = i + 1; k <= last; k++)
        {
            sequence.Append(Tween.Scale(Node, seat.startScaleWhileMove, StepScaleUpSeconds));
            sequence.Append(Tween.Move(Node, path[k].GetAnchoredPosition(), StepMoveSeconds));
            sequence.Append(Tween.Scale(Node, seat.endScaleWhileEnd, StepScaleDownSeconds));
            // Runs while the sequence is being built, so the place is final before the first tween
            // plays.
            SetPlace(k);
            PawnValue += 1;
            inBetweenMovementCallBack.Invoke();
        }
        sequence.OnComplete(OnMoveCompleted);
        Device.Tweens.Play(sequence);
        // The range end is exclusive: from 5 to 8 it passes the starting position and cells 6, 7
        // and 8, at the same time per cell as the sequence.
        hop?.Hop([from, .. path[(i + 1)..(last + 1)].Select(c => c.GetAnchoredPosition())], StepScaleUpSeconds + StepMoveSeconds + StepScaleDownSeconds);
    }

    public void OnMoveCompleted()
    {
        Node.Scale = gameplay.whenInsideTheBoard;
        _currentPlace!.AddPawnToTheCell(this);
        // The walk has shown the cells the rules already counted.
        _offlinePlayerController.ShowScore();
        PawnValue = 0;
        Node.SetAsFirstSibling();
    }

    private void OnPawnAdded(PawnController pawn)
    {
        // Cells are shared, so the handler also hears of other pawns' arrivals.
        if (pawn != this) return;
        if (CheckPawnReachedHome())
        {
            MatchLog.ShowLog("Reached Home......");
            gameplay.home_();
            hop?.Burst();
            // Reaching home earns an extra roll the way a capture does. It has to come before
            // onPawnMoveCompleted, where the seat decides whether it rolls again.
            kickedByThisPawn.Invoke();
        }
        isPawnMoving = false;
        onPawnMoveCompleted.Invoke();
    }

    public bool CheckPawnReachedHome()
    {
        if (_currentPlace != path[^1]) return false;
        if (_isReachedHome) return true;
        _isReachedHome = true;
        gameplay.PlayClip(gameplay.reachedHomeClip);
        return true;
    }

    public bool IsHomeForThisCell(CellManager cell) => cell == path[^1] && !_isReachedHome;

    public int GetCurrentIndex() => _currentPlace == null ? -1 : _currentIndex;

    public CellManager? GetCurrentCell() => _currentPlace;

    /// <summary>The walk back after a capture: the logical place is the start cell at once, the picture follows cell by cell.</summary>
    public void ResetToOriginalPos()
    {
        var i = GetCurrentIndex();
        if (i == -1)
        {
            MatchLog.ShowErrorLog("Unable To Find Index while Resetting the Position!!!");
            return;
        }
        PawnValue = 0;
        var from = Node.Position;
        var sequence = new Sequence(i);
        for (var k = i - 1; k >= 0; k--)
        {
            sequence.Append(Tween.Move(Node, path[k].GetAnchoredPosition(), WalkBackStepSeconds));
            SetPlace(k);
            // Counts down to minus the cells lost: captured at index 3, the pawn ends with -3,
            // which FinishWalkBack adds to the score.
            PawnValue -= 1;
        }
        _walkBack = sequence;
        sequence.OnComplete(FinishWalkBack);
        Device.Tweens.Play(sequence);
        hop?.Fly(from, path[0].GetAnchoredPosition(), i * WalkBackStepSeconds);
    }

    /// <summary>Ends a walk back under way at once, as if its animation had finished (before a new move, at the end of the match).</summary>
    public void SettleWalkBack()
    {
        // With no walk under way nothing happens, so callers need not check first.
        if (_walkBack is not { } walk) return;
        walk.Kill();
        hop?.Stop();
        Node.Position = path[0].GetAnchoredPosition();
        FinishWalkBack();
    }

    private void FinishWalkBack()
    {
        _walkBack = null;
        SetPlace(0);
        pawnKickedOut.Invoke();
        Node.Scale = gameplay.whenInsideTheBoard;
        path[0].AddPawnToThisCellForTerminateMode(this);
        // Back at the start: the score shown loses the cells the rules took away at the capture.
        _offlinePlayerController.ShowScore();
        PawnValue = 0;
    }

    /// <summary>The bot's chosen pawn plays the value.</summary>
    public void DoBotMove(int value) => StartRoutine(MovePawnBasedOnSelectedNumber(value));

    public void SetHighLight(bool on)
    {
        var seat = _offlinePlayerController;
        var was = IsHighlighted;
        IsHighlighted = on;
        _selectionButton.Interactable = on && !seat.isBot && (seat._userId == gameplay.Room.UserId || gameplay.IsOfflineMode);
        var onCell = _currentPlace != null;
        if (on)
        {
            Node.Scale = onCell ? gameplay.highlightInsideBoardScale : gameplay.highlightScaleValue;
            Node.SetAsLastSibling();
            // Now on top of its stack, it carries the stack's count.
            _currentPlace?.ShowCounts();
        }
        else if (_currentPlace is { } cell)
        {
            // Back to its place in the cell's layout, which may be a smaller one beside other seats' pawns; a pawn
            // that was not highlighted is still there (this is asked of every pawn at every turn).
            if (was && !isPawnMoving) cell.MoveThePawnsToShowBetter();
        }
        else
        {
            Node.Scale = onCell ? gameplay.whenInsideTheBoard : Vector3.One;
        }
    }

    /// <summary>The badge with the number of this seat's pawns standing together here, when the board shows one.</summary>
    public Label? stackCount;

    /// <summary>Shows how many of this seat's pawns stand together on the pawn's cell; nothing for a pawn alone.</summary>
    public void ShowStackCount(int count)
    {
        // Asked after every step of a walk; the badge changes far less often.
        if (stackCount == null || count == _shownStackCount) return;
        _shownStackCount = count;
        stackCount.Content = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        stackCount.Node.Parent?.SetActive(count > 1);
    }

    private int _shownStackCount = -1;

    /// <summary>True while the pawn is marked as one that can play the rolled value.</summary>
    public bool IsHighlighted { get; private set; }

    public void DisableAll()
    {
        // Settling puts the pawn back on its start cell, so it must come before the removal;
        // afterwards the null place makes GetCurrentIndex return -1.
        SettleWalkBack();
        Node.SetActive(false);
        if (_currentPlace != null)
        {
            _currentPlace.RemovePawnFromTheCell(this);
            _currentPlace = null;
        }
    }

    /// <summary>Applies the board's display overrides of the pawn's picture, if any are set (called each frame by the match manager).</summary>
    internal void ApplyPictureOverrides(Vector2? position, Vector3? scale)
    {
        if (Node.ChildCount == 0) return;
        // Changes the child picture only, leaving the node that the tweens move and scale
        // untouched.
        var picture = Node.GetChild(0);
        if (position is { } pos) picture.Position = pos;
        if (scale is { } s) picture.Scale = s;
    }

    /// <summary>Puts the pawn on a cell of its path at once, without capturing (set-ups and tests); a pawn put home counts as home.</summary>
    internal void PlaceAt(int index)
    {
        _currentPlace?.RemovePawnFromTheCell(this);
        SetPlace(index);
        // Setting the flag directly means that a pawn put home earns no bonus later, and one put
        // elsewhere can earn it again.
        _isReachedHome = index == path.Length - 1;
        _currentPlace!.AddPawnToThisCellForTerminateMode(this);
    }

    private void SetPlace(int index)
    {
        _currentIndex = index;
        // An index past the end, or an empty path, leaves the pawn without a place.
        _currentPlace = path.Length > index ? path[index] : null;
    }
}

namespace Kavelo.Rules;

/// <summary>
/// One match as pure state: seats in turn order (user ids in ordinal order), the turn, the clock, the rolls and the
/// ending. Events go in with the time they happen on the match's clock; nothing here waits or keeps time itself.
/// Moves settle at once; the pause a device takes before passing the turn is left to the caller, who passes the
/// turn with <see cref="ChangeTurn"/>.
/// </summary>
public sealed class MatchState
{
    /// <summary>The seats that won by pawns home, in the order they won.</summary>
    internal List<int> Winners { get; } = [];
    private readonly List<RollRecord> _rolls = [];
    private readonly List<PlayStep> _steps = [];

    public MatchState(MatchMode mode, IEnumerable<SeatSetup> seats, double? clockSeconds = null)
    {
        var ordered = seats.OrderBy(s => s.UserId, StringComparer.Ordinal).ToList();
        if (ordered.Select(s => s.UserId).Distinct(StringComparer.Ordinal).Count() != ordered.Count)
            throw new ArgumentException("seats are found by user id, so user ids must be distinct", nameof(seats));
        var slots = BoardGeometry.SlotsFor(ordered.Count);
        _seats = ordered.Select((s, i) => new SeatState(i, s, slots[i])).ToArray();
        Mode = mode;
        ClockSeconds = clockSeconds ?? DefaultClock(ordered.Count);
    }

    public static double DefaultClock(int seatCount) => seatCount switch { 2 => 480, 4 => 600, _ => 900 };

    public MatchMode Mode { get; }
    public double ClockSeconds { get; }
    public IReadOnlyList<SeatState> Seats => _seats;
    // The rules' loops read the seats as an array, not through the list's interface.
    private readonly SeatState[] _seats;
    public MatchPhase Phase { get; internal set; } = MatchPhase.Waiting;
    /// <summary>The seat holding the turn, in turn order; −1 before the start.</summary>
    public int Current { get; internal set; } = -1;
    public double? StartTime { get; internal set; }
    /// <summary>When the last turn ended, while the turn change is still to come.</summary>
    public double? TurnEndedAt { get; private set; }
    public MatchEnding? Ending { get; private set; }
    public double? EndedAt { get; private set; }
    public IReadOnlyList<RollRecord> Rolls => _rolls;
    /// <summary>Every accepted event in the order applied: enough, with the seats and the seed, to play the match again.</summary>
    public IReadOnlyList<PlayStep> Steps => _steps;
    public bool HasBot => Seats.Any(s => s.IsBot);
    public bool IsOver => Phase == MatchPhase.Over;

    public int SeatOf(string userId)
    {
        for (var i = 0; i < _seats.Length; i++)
            if (_seats[i].UserId == userId) return i;
        return -1;
    }

    /// <summary>The first turn goes to this seat.</summary>
    public RuleResult Start(int seat, double now)
    {
        if (Phase != MatchPhase.Waiting) return RuleResult.Refused("the match has already started");
        if (seat < 0 || seat >= _seats.Length) return RuleResult.Refused("no such seat");
        _steps.Add(new PlayStep(PlayStepKind.Start, seat, 0, now));
        GiveTurn(seat);
        return RuleResult.Applied;
    }

    /// <summary>The clock runs from this moment of the match's clock; the first start time stands.</summary>
    public void StartClock(double startTime)
    {
        if (StartTime is not null) return;
        StartTime = startTime;
        _steps.Add(new PlayStep(PlayStepKind.Clock, -1, 0, startTime));
    }

    public bool ClockRanOut(double at) => StartTime is { } start && at - start > ClockSeconds;

    /// <summary>The pawns of the seat that can play this value, in pawn order.</summary>
    public IReadOnlyList<int> Movable(int seat, int value)
    {
        var s = _seats[seat];
        var movable = new List<int>(SeatState.PawnCount);
        for (var p = 0; p < SeatState.PawnCount; p++)
            if (PawnMoves.CanMove(s.Pawns[p], value)) movable.Add(p);
        return movable;
    }

    /// <summary>A six that would be the seat's third in a row this turn: it is not played.</summary>
    public bool IsThirdSix(int seat, int value) => value == 6 && _seats[seat].SixesInRow == 2;

    /// <summary>The seat takes a rolled value: the third six in a row is not played; a lone movable pawn of a person moves at once.</summary>
    public RuleResult Roll(int seat, int value, double now)
    {
        if (CheckTurn(seat) is { } refusal) return refusal;
        if (value is < 1 or > 6) return RuleResult.Refused($"a die shows 1 to 6, not {value}");
        var s = _seats[seat];
        if (Phase == MatchPhase.Choosing) return RuleResult.Refused($"a {s.Waiting} is still waiting to be played");
        _rolls.Add(new RollRecord(seat, value, now));
        _steps.Add(new PlayStep(PlayStepKind.Roll, seat, value, now));
        s.ExtraRoll = false;
        if (IsThirdSix(seat, value))
        {
            s.SixesInRow = 0;
            s.Waiting = -1;
            CompleteStep(s, now);
            return RuleResult.Applied;
        }
        if (value == 6)
        {
            s.SixesInRow += 1;
            s.ExtraRoll = true;
        }
        s.Waiting = value;
        var movable = 0;
        var first = -1;
        for (var p = 0; p < SeatState.PawnCount; p++)
        {
            if (!PawnMoves.CanMove(s.Pawns[p], value)) continue;
            if (movable++ == 0) first = p;
        }
        if (movable == 0)
        {
            s.Waiting = -1;
            CompleteStep(s, now);
        }
        else if (movable == 1 && !s.IsBot)
        {
            Phase = MatchPhase.Choosing;
            Apply(s, first, value, now);
        }
        else
        {
            Phase = MatchPhase.Choosing;
        }
        return RuleResult.Applied;
    }

    /// <summary>A pawn of the seat holding the turn plays the waiting value.</summary>
    public RuleResult Move(int seat, int pawn, int value, double now)
    {
        if (CheckTurn(seat) is { } refusal) return refusal;
        var s = _seats[seat];
        if (Phase != MatchPhase.Choosing) return RuleResult.Refused("no rolled value is waiting");
        if (s.Waiting != value) return RuleResult.Refused($"the waiting value is {s.Waiting}, not {value}");
        if (pawn < 0 || pawn >= SeatState.PawnCount || !PawnMoves.CanMove(s.Pawns[pawn], value))
            return RuleResult.Refused($"pawn {pawn} cannot move by {value}");
        _steps.Add(new PlayStep(PlayStepKind.Move, seat, pawn, now));
        Apply(s, pawn, value, now);
        return RuleResult.Applied;
    }

    /// <summary>The seat holding the turn lost the step to its turn timer; the third loss puts it out with score 0.</summary>
    public RuleResult LoseStep(int seat, double now)
    {
        if (CheckTurn(seat) is { } refusal) return refusal;
        _steps.Add(new PlayStep(PlayStepKind.LoseStep, seat, 0, now));
        var s = _seats[seat];
        s.Waiting = -1;
        s.ExtraRoll = false;
        s.ChancesLeft -= 1;
        if (s.ChancesLeft <= 0) s.PutOut();
        CompleteStep(s, now);
        return RuleResult.Applied;
    }

    /// <summary>The seat's player left: out of the match with score 0; the turn passes on from whoever held it.</summary>
    public void Leave(int seat, double now)
    {
        if (IsOver || seat < 0 || seat >= _seats.Length || _seats[seat].HasLeft) return;
        _steps.Add(new PlayStep(PlayStepKind.Leave, seat, 0, now));
        var s = _seats[seat];
        s.HasLeft = true;
        if (Phase == MatchPhase.Waiting)
        {
            s.PutOut();
            return;
        }
        s.PutOut();
        if (PlayingCount() <= 1)
        {
            foreach (var x in _seats) x.CanPlay = false;
            End(MatchEnding.Left, now);
            return;
        }
        if (Current >= 0) _seats[Current].Waiting = -1;
        EndTurn(now);
    }

    /// <summary>
    /// The turn change that follows the end of a turn, judged at <paramref name="at"/>: the match ends when at most one
    /// seat can play, or online when the clock has run out and the seats still playing are level on turns.
    /// </summary>
    public void ChangeTurn(double at)
    {
        if (Phase != MatchPhase.TurnEnding) return;
        _steps.Add(new PlayStep(PlayStepKind.TurnChange, -1, 0, at));
        TurnEndedAt = null;
        if (PlayingCount() <= 1)
        {
            End(MatchEnding.LastSeat, at);
            return;
        }
        if (Mode != MatchMode.Offline && ClockRanOut(at) && PlayingLevelOnTurns())
        {
            foreach (var x in _seats) x.CanPlay = false;
            End(MatchEnding.Clock, at);
            return;
        }
        var next = Current;
        for (var tries = 0; tries < _seats.Length; tries++)
        {
            next = (next + 1) % _seats.Length;
            if (_seats[next].CanPlay) break;
        }
        GiveTurn(next);
    }

    // Counted in place: these run at every step and every turn change.
    private int PlayingCount()
    {
        var n = 0;
        foreach (var x in _seats)
            if (x.CanPlay) n++;
        return n;
    }

    private bool PlayingLevelOnTurns()
    {
        int? turns = null;
        foreach (var x in _seats)
        {
            if (!x.CanPlay) continue;
            turns ??= x.TurnsGiven;
            if (x.TurnsGiven != turns) return false;
        }
        return true;
    }

    /// <summary>The worth to a bot of the cell at <paramref name="pathIndex"/> of the seat's path, for one of its pawns.</summary>
    public int CellPoint(int seat, int pawn, int pathIndex)
    {
        var s = _seats[seat];
        var cell = s.Path[pathIndex];
        var count = 0;
        var loneIsEnemy = false;
        foreach (var o in _seats)
            for (var p = 0; p < SeatState.PawnCount; p++)
                if (o.CellOf(p) == cell)
                {
                    count++;
                    loneIsEnemy = o != s;
                }
        var ownHome = pathIndex == s.Path.Count - 1 && !s.Home[pawn];
        return CellValues.Of(BoardGeometry.IsProtected(cell), count == 1 && loneIsEnemy, ownHome);
    }

    /// <summary>The values that let one of the seat's pawns capture, a value once per pawn that captures with it.</summary>
    public IReadOnlyList<int> CaptureValues(int seat)
    {
        var s = _seats[seat];
        var path = s.Path;
        // A capture needs a lone enemy pawn on an open cell: the board's pawns are counted once, not per value.
        Span<int> count = stackalloc int[BoardGeometry.CellCount];
        Span<int> owner = stackalloc int[BoardGeometry.CellCount];
        foreach (var o in _seats)
            for (var p = 0; p < SeatState.PawnCount; p++)
                if (o.CellOf(p) is var cell and >= 0)
                {
                    count[cell]++;
                    owner[cell] = o.Index;
                }
        var values = new List<int>();
        for (var p = 0; p < SeatState.PawnCount; p++)
        {
            if (s.Pawns[p] < 0) continue;
            for (var v = 1; v <= 6; v++)
            {
                var c = s.Pawns[p] + v;
                if (c >= path.Count) continue;
                var cell = path[c];
                if (!BoardGeometry.IsProtected(cell) && count[cell] == 1 && owner[cell] != seat) values.Add(v);
            }
        }
        return values;
    }

    /// <summary>
    /// Draws the seat's next roll with the game's dice: a bot looks for a capturing value on one roll in
    /// <paramref name="botWinLogic"/>, otherwise throws its weighted die; a person's die is capped when bots play.
    /// </summary>
    public int DrawRoll(int seat, Random random, int botWinLogic)
    {
        var s = _seats[seat];
        if (!s.IsBot) return DiceDraw.Person(random, s.Counters, HasBot);
        if (DiceDraw.BotSearchesCapture(random, botWinLogic) && CaptureValues(seat) is { Count: > 0 } values)
            return values[random.Next(values.Count)];
        return DiceDraw.Bot(random);
    }

    /// <summary>The seat's next roll drawn from the match's seed: the roll's number is the count of rolls so far.</summary>
    public int DrawRoll(int seat, MatchSeed seed, int botWinLogic) => DrawRoll(seat, seed.ForRoll(_rolls.Count, seat), botWinLogic);

    /// <summary>Seat positions in turn order, best first; a seat that left or was put out ranks below every other.</summary>
    public IReadOnlyList<int> Ranking() => MatchRanking.Order(Seats.Select(s => (s.UserId, s.Score, s.IsOut)).ToList());

    private RuleResult? CheckTurn(int seat)
    {
        if (Phase == MatchPhase.Over) return RuleResult.Refused("the match is over");
        if (Phase == MatchPhase.Waiting) return RuleResult.Refused("the match has not started");
        if (seat < 0 || seat >= _seats.Length) return RuleResult.Refused("no such seat");
        if (Phase == MatchPhase.TurnEnding) return RuleResult.Refused("the turn is passing on");
        return seat == Current ? null : RuleResult.Refused($"seat {seat} does not hold the turn; seat {Current} does");
    }

    private void Apply(SeatState s, int pawn, int value, double now)
    {
        var from = s.Pawns[pawn];
        var to = from + value;
        var cell = s.Path[to];
        s.Waiting = -1;
        // The pawns already on the arrival cell are counted first, then sent back if the arrival captures them.
        var others = 0;
        foreach (var o in _seats)
            for (var p = 0; p < SeatState.PawnCount; p++)
                if ((o != s || p != pawn) && o.CellOf(p) == cell) others++;
        if (others > 0 && CellValues.ArrivalCaptures(BoardGeometry.IsProtected(cell), others))
        {
            foreach (var o in _seats)
            {
                if (o == s) continue;
                for (var p = 0; p < SeatState.PawnCount; p++)
                {
                    if (o.CellOf(p) != cell) continue;
                    o.AddScore(-o.Pawns[p]);
                    o.Pawns[p] = 0;
                    GrantExtraRoll(s);
                }
            }
        }
        s.Pawns[pawn] = to;
        if (to == s.Path.Count - 1 && !s.Home[pawn])
        {
            s.Home[pawn] = true;
            s.AddScore(PawnMoves.HomeBonus);
            GrantExtraRoll(s);
        }
        s.AddScore(value);
        CompleteStep(s, now);
    }

    private static void GrantExtraRoll(SeatState s)
    {
        if (s.SixesInRow > 0) s.SixesInRow -= 1;
        s.ExtraRoll = true;
    }

    /// <summary>The end of a step: a win, an extra roll, or the end of the turn.</summary>
    private void CompleteStep(SeatState s, double now)
    {
        switch (Mode)
        {
            case MatchMode.Terminate:
                if (PlayingCount() <= 1)
                {
                    End(MatchEnding.Terminate, now);
                    return;
                }
                break;
            case MatchMode.Raid:
                if (s.CanPlay && s.HomeCount >= 2)
                {
                    Won(s, now);
                    return;
                }
                break;
            default:
                if (s.CanPlay && s.HomeCount == SeatState.PawnCount)
                {
                    Won(s, now);
                    return;
                }
                break;
        }
        if (s.ExtraRoll)
        {
            s.Waiting = -1;
            Phase = MatchPhase.Rolling;
            return;
        }
        EndTurn(now);
    }

    private void Won(SeatState s, double now)
    {
        s.CanPlay = false;
        if (!Winners.Contains(s.Index)) Winners.Add(s.Index);
        if (_seats.Length is 2 or 4 && (Mode == MatchMode.TeamBattle || Winners.Count > 1))
        {
            End(MatchEnding.PawnsHome, now);
            return;
        }
        EndTurn(now);
    }

    private void EndTurn(double now)
    {
        if (Current >= 0)
        {
            var s = _seats[Current];
            s.Waiting = -1;
            s.SixesInRow = 0;
        }
        Phase = MatchPhase.TurnEnding;
        TurnEndedAt = now;
    }

    private void GiveTurn(int seat)
    {
        Current = seat;
        var s = _seats[seat];
        s.TurnsGiven += 1;
        s.Waiting = -1;
        Phase = MatchPhase.Rolling;
    }

    private void End(MatchEnding ending, double now)
    {
        Phase = MatchPhase.Over;
        Ending = ending;
        EndedAt = now;
        TurnEndedAt = null;
    }
}

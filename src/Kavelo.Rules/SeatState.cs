namespace Kavelo.Rules;

/// <summary>One seat during a match: its pawns' places on its path, its score and where it stands in its turn.</summary>
public sealed class SeatState
{
    public const int PawnCount = 4;
    public const int Chances = 3;

    internal SeatState(int index, SeatSetup setup, int slot)
    {
        Index = index;
        UserId = setup.UserId;
        IsBot = setup.IsBot;
        Slot = slot;
        _path = BoardGeometry.PathArray(slot);
    }

    private readonly int[] _path;

    /// <summary>The seat's place in turn order.</summary>
    public int Index { get; }
    public string UserId { get; }
    public bool IsBot { get; }
    public int Slot { get; }
    public IReadOnlyList<int> Path => BoardGeometry.PathOf(Slot);

    /// <summary>Each pawn's index on the path; −1 once the seat is out of the match.</summary>
    public int[] Pawns { get; } = new int[PawnCount];
    public bool[] Home { get; } = new bool[PawnCount];
    public int Score { get; internal set; }
    public bool CanPlay { get; internal set; } = true;
    public bool HasLeft { get; internal set; }
    /// <summary>Left, or put out after losing its last chance: it ranks below every seat still playing.</summary>
    public bool IsOut { get; internal set; }
    public int TurnsGiven { get; internal set; }
    public int ChancesLeft { get; internal set; } = Chances;
    /// <summary>The rolled value waiting to be played; −1 when none.</summary>
    public int Waiting { get; internal set; } = -1;
    public int SixesInRow { get; internal set; }
    public bool ExtraRoll { get; internal set; }
    public DiceCounters Counters { get; } = new();

    public int CellOf(int pawn) => Pawns[pawn] < 0 ? -1 : _path[Pawns[pawn]];

    public int HomeCount
    {
        get
        {
            var n = 0;
            foreach (var h in Home)
                if (h) n++;
            return n;
        }
    }

    internal void AddScore(int points) => Score = Math.Max(0, Score + points);

    internal void PutOut()
    {
        CanPlay = false;
        IsOut = true;
        Score = 0;
        Array.Fill(Pawns, -1);
    }
}

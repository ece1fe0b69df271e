using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>One cell of the board: the pawns on it, captures on arrival, the layout of a group and its worth to a bot.</summary>
public sealed class CellManager : Component
{
    private List<PawnController> _pawnInTheCell = [];
    public bool isProtectedPlace;
    public Signal<PawnController> onAddedCallback = new();
    /// <summary>The board data this cell was built from.</summary>
    public BoardCell? cell;
    /// <summary>The match manager holding the board display settings.</summary>
    public OfflineGameplay gameplay = null!;

    public Node _rectTransform => Node;

    /// <summary>For tests: the pawns on the cell, as the cell keeps them.</summary>
    internal List<PawnController> PawnsInTheCell => _pawnInTheCell;

    public void AddPawnToTheCell(PawnController pawn)
    {
        if (CellValues.ArrivalCaptures(isProtectedPlace, _pawnInTheCell.Count))
        {
            foreach (var other in _pawnInTheCell.ToArray())
            {
                if (other.playerIndex == pawn.playerIndex) continue;
                MatchLog.ShowLog("Kicking Out the Pawn");
                RemovePawnFromTheCell(other);
                other.ResetToOriginalPos();
                pawn.kickedByThisPawn.Invoke();
            }
        }
        _pawnInTheCell.Add(pawn);
        MoveThePawnsToShowBetter();
        onAddedCallback.Invoke(pawn);
    }

    /// <summary>Places a pawn without capturing anything (match start, end of a walk back).</summary>
    public void AddPawnToThisCellForTerminateMode(PawnController pawn)
    {
        _pawnInTheCell.Add(pawn);
        MoveThePawnsToShowBetter();
    }

    public void RemovePawnFromTheCell(PawnController pawn)
    {
        _pawnInTheCell.Remove(pawn);
        pawn.ShowStackCount(1);
        MoveThePawnsToShowBetter();
    }

    /// <summary>
    /// Lays out the cell's pawns: one seat's pawns stand as one pawn with their count on it; the stacks of several
    /// seats sit round the centre, each smaller, so every seat and every count stays plain.
    /// </summary>
    public void MoveThePawnsToShowBetter()
    {
        var pawns = _pawnInTheCell;
        if (pawns.Count == 0) return;
        var centre = GetAnchoredPosition();
        if (pawns.Count == 1)
        {
            // The usual case: one pawn, in the middle, with no count.
            var only = pawns[0];
            only.Node.Position = centre;
            only.Node.Scale = gameplay.whenInsideTheBoard;
            only.ShowStackCount(1);
            return;
        }
        // Runs after every step of every walk: the seats' stacks are counted in place, without grouping lists.
        var n = StacksOf();
        var step = 360f / n * 0.017453292f;
        var scale = n == 1 ? gameplay.whenInsideTheBoard : Vector3.One - gameplay.whenInsideTheBoard * (n / 12f);
        for (var k = 0; k < n; k++)
        {
            var angle = step * (k + 1);
            var at = n == 1 ? centre : centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * gameplay.cellPawnOffset;
            var seat = _stackSeats[k];
            for (var i = 0; i < pawns.Count; i++)
            {
                var pawn = pawns[i];
                if (pawn.playerIndex != seat) continue;
                pawn.Node.Position = at;
                pawn.Node.Scale = scale;
            }
        }
        ShowCounts(n);
    }

    /// <summary>Each stack's count on the pawn drawn on top of it only: the ones beneath are hidden by it anyway.</summary>
    public void ShowCounts()
    {
        if (_pawnInTheCell.Count == 0) return;
        ShowCounts(StacksOf());
    }

    private void ShowCounts(int stacks)
    {
        var pawns = _pawnInTheCell;
        for (var k = 0; k < stacks; k++)
        {
            var seat = _stackSeats[k];
            PawnController? top = null;
            var count = 0;
            for (var i = 0; i < pawns.Count; i++)
                if (pawns[i].playerIndex == seat && count++ == 0) top = pawns[i];
            if (count == 1)
            {
                top!.ShowStackCount(1);
                continue;
            }
            // A sibling index is a search of the parent's children: each pawn's is read once.
            var topIndex = top!.Node.SiblingIndex;
            for (var i = 0; i < pawns.Count; i++)
            {
                var pawn = pawns[i];
                if (pawn.playerIndex != seat || pawn == top) continue;
                var index = pawn.Node.SiblingIndex;
                if (index > topIndex) (top, topIndex) = (pawn, index);
            }
            for (var i = 0; i < pawns.Count; i++)
                if (pawns[i].playerIndex == seat) pawns[i].ShowStackCount(pawns[i] == top ? count : 1);
        }
    }

    // The seats with pawns here, in the order their first pawn came (kept between layouts, which run at every step).
    private int[] _stackSeats = new int[4];

    /// <summary>Fills the stacks' seats; answers how many.</summary>
    private int StacksOf()
    {
        var pawns = _pawnInTheCell;
        if (_stackSeats.Length < pawns.Count) _stackSeats = new int[pawns.Count];
        var n = 0;
        for (var i = 0; i < pawns.Count; i++)
        {
            var seat = pawns[i].playerIndex;
            var k = 0;
            while (k < n && _stackSeats[k] != seat) k++;
            if (k == n) _stackSeats[n++] = seat;
        }
        return n;
    }

    public Vector2 GetAnchoredPosition() => Node.Position;

    /// <summary>How attractive this cell is as the given pawn's destination, from its present state only.</summary>
    public int GetCellPoint(PawnController pawn)
    {
        var loneIsEnemy = _pawnInTheCell.Count == 1 && _pawnInTheCell[0].playerIndex != pawn.playerIndex;
        return CellValues.Of(isProtectedPlace, loneIsEnemy, pawn.IsHomeForThisCell(this));
    }
}

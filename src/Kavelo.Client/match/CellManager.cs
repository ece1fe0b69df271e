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
        MoveThePawnsToShowBetter();
    }

    public void MoveThePawnsToShowBetter()
    {
        var n = _pawnInTheCell.Count;
        if (n == 0) return;
        var centre = GetAnchoredPosition();
        if (n == 1)
        {
            var only = _pawnInTheCell[0].Node;
            only.Position = centre;
            only.Scale = gameplay.whenInsideTheBoard;
            return;
        }
        var step = 360 / n * 0.017453292f;
        var angle = step;
        var scale = Vector3.One - gameplay.whenInsideTheBoard * (n / 12f);
        foreach (var pawn in _pawnInTheCell)
        {
            pawn.Node.Position = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * gameplay.cellPawnOffset;
            angle = (angle + step) % 360f;
            pawn.Node.Scale = scale;
        }
    }

    public Vector2 GetAnchoredPosition() => Node.Position;

    /// <summary>How attractive this cell is as the given pawn's destination, from its present state only.</summary>
    public int GetCellPoint(PawnController pawn)
    {
        var loneIsEnemy = _pawnInTheCell.Count == 1 && _pawnInTheCell[0].playerIndex != pawn.playerIndex;
        return CellValues.Of(isProtectedPlace, loneIsEnemy, pawn.IsHomeForThisCell(this));
    }
}

using System.Numerics;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>A seat slot of the board: its colour, its corner and the cells its pawns walk, start to home.</summary>
public sealed record SeatSlot(int Index, string ColourName, Rgba Colour, Vector2 Corner, IReadOnlyList<int> Path)
{
    public int StartCell => Path[0];
    public int HomeCell => Path[^1];
}

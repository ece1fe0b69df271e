namespace Kavelo.Desktop.Pictures;

/// <summary>The shape drawn on a seat's pawns and cells so seats read apart without colour.</summary>
public enum SeatMark
{
    Circle,
    Square,
    Triangle,
    Diamond,
}

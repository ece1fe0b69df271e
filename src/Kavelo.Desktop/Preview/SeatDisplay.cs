using Kavelo.Client.Platform;

namespace Kavelo.Desktop.Preview;

/// <summary>The live parts of one seat display of the preview board.</summary>
public sealed record SeatDisplay(int Seat, Picture Ring, Picture Dice, Button DiceButton, Animator DiceRoll, Label Score);

namespace Kavelo.Desktop.Audio;

/// <summary>The one-shot sounds of the game.</summary>
public enum SoundEffect
{
    Click,
    Dice,
    Step,
    Capture,
    Home,
    MyTurn,
    OpponentTurn,
}

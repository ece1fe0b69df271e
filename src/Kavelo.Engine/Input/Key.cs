namespace Kavelo.Engine.Input;

/// <summary>The keys the game reacts to; the desktop host maps its keyboard onto these.</summary>
public enum Key
{
    Unknown,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    D1,
    D2,
    D3,
    D4,
    A,
    C,
    V,
    X,
    F11,
    PageUp,
    PageDown,
}

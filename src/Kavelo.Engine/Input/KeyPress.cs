namespace Kavelo.Engine.Input;

/// <summary>A key pressed; a handler sets Handled to keep later handlers from acting on it.</summary>
public sealed class KeyPress(Key key, KeyModifiers modifiers)
{
    public Key Key { get; } = key;
    public KeyModifiers Modifiers { get; } = modifiers;
    public bool Handled { get; set; }
    public bool Shift => Modifiers.HasFlag(KeyModifiers.Shift);
    public bool Control => Modifiers.HasFlag(KeyModifiers.Control);
}

namespace Kavelo.Desktop.Input;

/// <summary>A mouse press in design units, kept until release so a drag can extend a text selection.</summary>
internal readonly record struct PointerState(float X, float Y, bool InFocusedInput);

namespace Kavelo.Desktop.Window;

/// <summary>The mouse cursor shown over what is under it.</summary>
public enum CursorKind
{
    Arrow,
    Hand,
    Text,
}

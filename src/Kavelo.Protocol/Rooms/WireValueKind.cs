namespace Kavelo.Protocol.Rooms;

/// <summary>Which field of a <see cref="WireValue"/> holds the value.</summary>
public enum WireValueKind
{
    Int = 0,
    Text = 1,
    Number = 2,
}

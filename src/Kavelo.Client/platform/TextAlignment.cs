/*
 * Names three horizontal placements of text; an unset value means Left.
 */
namespace Kavelo.Client.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/*
 * Sideways placement of a label's text; the zero value is Left, though Label starts at Center.
 */
namespace Kavelo.Engine.Widgets;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

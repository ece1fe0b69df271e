/*
 * Number and Phone narrow what TextInput.Insert accepts; the other kinds do not.
 */
namespace Kavelo.Engine.Widgets;

public enum TextInputKind
{
    Standard,
    Number,
    Email,
    Phone,
    Password,
}

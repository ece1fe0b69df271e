/*
 * Names the kinds of text entry; an unset value means Standard.
 */
namespace Kavelo.Client.Platform;

public enum TextInputKind
{
    Standard,
    Number,
    Email,
    Phone,
    Password,
}

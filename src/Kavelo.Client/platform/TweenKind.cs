/*
 * Tells whether a tween moves or scales; an unset value means Move.
 */
namespace Kavelo.Client.Platform;

public enum TweenKind
{
    Move,
    Scale,
}

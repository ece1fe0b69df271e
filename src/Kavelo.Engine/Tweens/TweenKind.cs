/*
 * Tells a tween that moves a node from one that scales it.
 */
namespace Kavelo.Engine.Tweens;

public enum TweenKind
{
    Move,
    Scale,
}

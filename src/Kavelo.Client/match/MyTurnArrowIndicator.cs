using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>The arrow that marks the seat whose turn it is.</summary>
public sealed class MyTurnArrowIndicator : Component
{
    public void EnableMovement() => Node.SetActive(true);
    public void DisableMovement() => Node.SetActive(false);
}

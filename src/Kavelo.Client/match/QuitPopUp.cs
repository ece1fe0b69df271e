using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>Asks before leaving the match: yes leaves as the quit control does, no returns to the board.</summary>
public sealed class QuitPopUp : Component
{
    public OfflineGameplay gameplay = null!;

    public bool IsShown => Node.ActiveSelf;

    public void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void OnClick_Yes()
    {
        Node.SetActive(false);
        gameplay.menu();
    }

    public void OnClick_No() => Node.SetActive(false);
}

using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>Asks before leaving the match: yes leaves as the quit control does, no returns to the board.</summary>
public sealed class QuitPopUp : Component
{
    public OfflineGameplay gameplay = null!;

    public bool IsShown => Node.ActiveSelf;

    /// <summary>Asks whether to leave: one question at a time, over any message; offline the match waits for the answer.</summary>
    public void Show()
    {
        gameplay.errorPanelController?.Hide();
        gameplay.paused = gameplay.IsOfflineMode;
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void OnClick_Yes()
    {
        Close();
        gameplay.menu();
    }

    public void OnClick_No() => Close();

    private void Close()
    {
        gameplay.paused = false;
        Node.SetActive(false);
    }
}

using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>The match's message panel.</summary>
public sealed class ErrorPanelController : Component
{
    public Label reasonText = null!;
    public OfflineGameplay gameplay = null!;

    public void ShowErrorPanel(string reason)
    {
        reasonText.Content = reason;
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);

    public bool IsShown => Node.ActiveSelf;

    /// <summary>Closes the panel while in a room; otherwise leaves the match like the home control.</summary>
    public void OnClick_Close()
    {
        if (gameplay.Room.InRoom) Hide();
        else gameplay.OnClick_HomeBtn();
    }
}

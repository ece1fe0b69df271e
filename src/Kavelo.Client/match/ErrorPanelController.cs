using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.Match;

/// <summary>The match's message panel.</summary>
public sealed class ErrorPanelController : Component
{
    public Label reasonText = null!;
    public OfflineGameplay gameplay = null!;

    /// <summary>Shows a reason that reads the same in both languages.</summary>
    public void ShowErrorPanel(string reason) => ShowErrorPanel(reason, reason);

    public void ShowErrorPanel(string reason, string hindi)
    {
        translator.Show(reasonText, reason, hindi);
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);

    public bool IsShown => Node.ActiveSelf;

    /// <summary>
    /// Closes the panel while in a room or while the match still runs, so a player who is out can stay and watch;
    /// once an offline match is over it leaves like the home control.
    /// </summary>
    public void OnClick_Close()
    {
        if (gameplay.Room.InRoom || !gameplay.gameover) Hide();
        else gameplay.OnClick_HomeBtn();
    }
}

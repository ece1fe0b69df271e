using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Match;

/// <summary>
/// Offline no clock ends the match, so the board shows no countdown there and says instead what does end it; online
/// the note hides itself and the clock shows.
/// </summary>
public sealed class MatchEndNote : Component
{
    public Node? clock;
    public Label text = null!;

    protected override void OnEnable()
    {
        var setup = TempGameManager.instance;
        var offline = setup.selectedGameMode == SelectedGameMode.Offline;
        clock?.SetActive(!offline);
        if (!offline)
        {
            Node.SetActive(false);
            return;
        }
        var (english, hindi) = HowToPlay.OfflineNoClock(setup.numberOfPlayers);
        Settings.translator.Show(text, english, hindi);
    }
}

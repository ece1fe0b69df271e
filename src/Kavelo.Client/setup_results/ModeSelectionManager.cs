/*
 * Turns a mode button's word into the game mode stored on the shared TempGameManager, where the
 * match set-up is kept.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>The mode buttons of the menu: each passes its mode word.</summary>
public sealed class ModeSelectionManager : Component
{
    public void OnClick_ModeButton(string selectedGameMode)
    {
        var setup = TempGameManager.instance;
        // Case is ignored, and a word without a case here, such as "tournament", leaves the
        // previously selected mode in place.
        switch (selectedGameMode.ToLowerInvariant())
        {
            case "classic": setup.selectedGameMode = SelectedGameMode.Classic; break;
            case "raid": setup.selectedGameMode = SelectedGameMode.Raid; break;
            case "terminate": setup.selectedGameMode = SelectedGameMode.Terminate; break;
            case "offline": setup.selectedGameMode = SelectedGameMode.Offline; break;
        }
    }
}

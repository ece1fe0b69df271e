using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.SetupResults;

/// <summary>Switches the "How to play" screen between modes: the chosen tab and the mode's own line.</summary>
public sealed class HelpController : Component
{
    public List<Button> tabs = [];
    /// <summary>The mode's line first, then the shared rules.</summary>
    public List<Label> lines = [];

    public SelectedGameMode Shown { get; private set; } = SelectedGameMode.Classic;

    public void Show(SelectedGameMode mode)
    {
        var index = Array.IndexOf(HelpPanel.Modes, mode);
        if (index < 0) index = 0;
        Shown = HelpPanel.Modes[index];
        for (var i = 0; i < tabs.Count; i++) tabs[i].Interactable = i != index;
        if (lines.Count == 0 || lines[0].Node.GetComponent<translator>() is not { } texts) return;
        (texts.english, texts.hindi) = HowToPlay.ForMode(Shown);
        lines[0].Content = Node.Device?.Get<IPreferences>()?.GetString(PreferenceKeys.lang) == "hindi" ? texts.hindi : texts.english;
    }
}

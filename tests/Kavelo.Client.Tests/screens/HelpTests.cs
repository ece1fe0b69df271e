/*
 * Checks the how-to-play screen from its two ways in: the online screen, where it opens on the
 * mode just chosen, and the menu's help button, where tabs switch the mode. Both tests read the
 * lines as labels and compare them with the texts of HowToPlay or with literal sentences in the
 * chosen language.
 */
using Kavelo.Client.Match;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Screens;

public class HelpTests
{
    [Theory]
    [InlineData("Mode_Raid", "eng", "Raid: bring two of your pawns home to finish your race.")]
    [InlineData("Mode_Terminate", "eng", "Terminate: there is no race to finish. Capture and score until only one seat can still play, or the clock ends the match.")]
    [InlineData("Mode_Classic", "hindi", "क्लासिक: अपनी दौड़ पूरी करने के लिए अपनी चारों गोटियाँ घर पहुँचाएँ।")]
    public void The_online_screen_opens_how_to_play_on_the_chosen_modes_rule(string modeButton, string lang, string modeLine)
    {
        var rig = new GameRig().StartToMenu();
        rig.SetPref("lang", lang);
        rig.Host.Click(modeButton);
        rig.Host.Click("OnlineHelp");
        rig.Host.Frame();
        Assert.True(rig.Host.Exists(HelpPanel.HelpScreen));
        Assert.Equal(modeLine, rig.LabelOf("HelpLine_0").Content);
        // The shared rules name the clock, the scores and the missed-turn rule.
        var shared = string.Join(" ", Enumerable.Range(1, HowToPlay.Common.Length).Select(k => rig.LabelOf($"HelpLine_{k}").Content));
        // HelpLine_0 holds the mode's own rule, so the common rules start at HelpLine_1. Joining
        // them compares wording and order in one step, and a missing line fails when its label is
        // looked up.
        Assert.Equal(string.Join(" ", HowToPlay.Common.Select(c => lang == "hindi" ? c.Hindi : c.English)), shared);
    }

    [Fact]
    public void The_menus_help_button_opens_the_screen_and_a_tab_switches_the_modes_rule_and_is_shown_chosen()
    {
        var rig = new GameRig().StartToMenu();
        rig.Host.Click("HelpButton");
        Assert.True(rig.Host.Exists(HelpPanel.HelpScreen));
        rig.Host.Click($"HelpTab_{SelectedGameMode.Offline}");
        rig.Host.Frame();
        Assert.Equal(HowToPlay.ForMode(SelectedGameMode.Offline).English, rig.LabelOf("HelpLine_0").Content);
        // The chosen tab is marked by being switched off as a button, while the others stay
        // pressable.
        Assert.False(rig.Host.Find($"HelpTab_{SelectedGameMode.Offline}").RequireComponent<Kavelo.Engine.Widgets.Button>().Interactable);
        Assert.True(rig.Host.Find($"HelpTab_{SelectedGameMode.Raid}").RequireComponent<Kavelo.Engine.Widgets.Button>().Interactable);
        rig.Host.Press(Kavelo.Engine.Input.Key.Escape);
        Assert.False(rig.Host.Exists(HelpPanel.HelpScreen));
    }
}

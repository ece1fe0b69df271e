/*
 * Tests the settings screen, the language switch across the menu and board, and the panels that
 * open over the menu. Preferences are read back through the rig, while music, sounds and opened
 * addresses are read from its RecordingDevice. The language tests compare each visible label with
 * the translator on the same node, which ShownTranslations pairs up. The panel tests check that
 * Escape closes one layer at a time and that the panels share their colours.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Screens;

public class SettingsTests
{
    /// <summary>
    /// Only active nodes with both a label and a translator are returned, and those with an empty
    /// English text are skipped. Call it again after a switch to include labels that have appeared
    /// since.
    /// </summary>
    private static List<(Label Label, translator Texts)> ShownTranslations(HeadlessHost host)
        => host.Device.Scenes.Root!.SelfAndDescendants(includeInactive: false)
            .Select(n => (Label: n.GetComponent<Label>(), Texts: n.GetComponent<translator>()))
            .Where(p => p.Label != null && p.Texts is { english.Length: > 0 })
            .Select(p => (p.Label!, p.Texts!))
            .ToList();

    [Fact]
    public void Switching_to_Hindi_and_back_changes_every_shown_label_within_one_frame()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        host.Click("SettingsButton");
        var shown = ShownTranslations(host);
        // A floor on the count, so the checks below cannot pass on a nearly empty list.
        Assert.True(shown.Count >= 15, $"only {shown.Count} translatable labels on the settings screen and menu");
        Assert.All(shown, p => Assert.False(string.IsNullOrEmpty(p.Texts.hindi), $"'{p.Label.Node.Path}' has no Hindi text"));
        // Establishes that the labels start in English; otherwise the switch back at the end would
        // prove little.
        Assert.All(shown, p => Assert.Equal(p.Texts.english, p.Label.Content));

        host.Click("Language_English"); // the marker on top shows the current language; a click switches
        Assert.Equal("hindi", rig.Pref("lang"));
        host.Frame();
        // The labels are collected afresh, so one that became visible during the switch is checked
        // as well.
        Assert.All(ShownTranslations(host), p => Assert.Equal(p.Texts.hindi, p.Label.Content));
        Assert.Equal("सेटिंग्स", rig.LabelOf("SettingsScreenTitle").Content);

        // With Hindi current, its marker is the one on top, so this click switches back to
        // English.
        host.Click("Language_हिन्दी");
        host.Frame();
        Assert.All(ShownTranslations(host), p => Assert.Equal(p.Texts.english, p.Label.Content));
    }

    [Fact]
    public void Screens_opened_in_Hindi_show_Hindi_from_their_first_frame()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        // The language changes before the offline screen is opened, so its labels were not visible
        // at the time of the switch.
        rig.SetPref("lang", "hindi");
        host.Frame();

        // A screen shown later, and a label made in the middle of a frame, are never drawn in English first.
        host.Click("Mode_Offline");
        Assert.All(ShownTranslations(host), p => Assert.Equal(p.Texts.hindi, p.Label.Content));
        // The content is asserted without another frame, so Attach has to set the Hindi text
        // itself and not leave it to a later update.
        var late = host.Run(() => translator.Attach(host.Find("Content").CreateChild("Late"), "Late", "देर से"));
        Assert.Equal("देर से", late.Content);

        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        Assert.Equal("मैच शुरू हो रहा है", rig.LabelOf("WaitingTitle").Content);
    }

    [Fact]
    public void The_board_switches_its_labels_and_seat_captions_within_one_frame()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        host.Click("Mode_Offline");
        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        // Lets the match reach the point where seat 0 has a turn caption to translate.
        host.RunFor(10, 0.25);
        Assert.Equal("First Mover", rig.LabelOf("TurnInfo_0").Content);
        // Only the caption is compared, because the score itself follows the line break.
        Assert.StartsWith("Score \n", rig.LabelOf("Score_0").Content);

        rig.SetPref("lang", "hindi");
        host.Frame();
        // Captions the board writes while playing must change too, not only the fixed labels.
        Assert.Equal("पहली चाल", rig.LabelOf("TurnInfo_0").Content);
        Assert.StartsWith("अंक \n", rig.LabelOf("Score_0").Content);
        // Hidden panels show Hindi as soon as they open.
        host.Press(Key.Escape);
        Assert.Equal("क्या आप यह मैच छोड़ना चाहते हैं?", rig.LabelOf("QuitQuestion").Content);
        Assert.Equal("छोड़ें", rig.LabelOf("QuitYesText").Content);
        host.Press(Key.Escape);

        rig.SetPref("lang", "eng");
        host.Frame();
        Assert.Equal("First Mover", rig.LabelOf("TurnInfo_0").Content);
    }

    [Fact]
    public void Music_and_sound_follow_their_markers_and_are_stored_at_once()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        // A fresh install: the music starts and reads "on" from then on.
        Assert.True(rig.Recorder.MusicPlaying);
        Assert.Equal("on", rig.Pref("music"));
        host.Click("SettingsButton");
        var controller = host.Find("SettingsScreenPanel").RequireComponent<SettingsController>();
        // The marker at child index 1 is the one for the current state, so each click should swap
        // which of the two stands there.
        Assert.Equal(controller.music_on, host.Find("MusicMarkers").GetChild(1));

        // Clicking the "on" marker turns the music off, since a marker names the present state and
        // not the one the click leads to.
        host.Click("Music_On");
        host.Frame();
        Assert.False(rig.Recorder.MusicPlaying);
        Assert.Equal("off", rig.Pref("music"));
        Assert.Equal(controller.music_off, host.Find("MusicMarkers").GetChild(1));

        // Counted before the sound is switched off. The Sound_On click adds one clip and the later
        // Music_Off click adds none, hence clicks + 1 below.
        var clicks = rig.Recorder.Clips.Count(c => c == AudioClips.Click);
        host.Click("Sound_On");
        host.Frame();
        Assert.Equal("off", rig.Pref("sound"));
        Assert.Equal(controller.sound_off, host.Find("SoundMarkers").GetChild(1));
        host.Click("Music_Off");
        Assert.True(rig.Recorder.MusicPlaying);
        // The switch's own click still sounded; the click after it is silent.
        Assert.Equal(clicks + 1, rig.Recorder.Clips.Count(c => c == AudioClips.Click));
    }

    [Fact]
    public void Music_stored_as_off_stays_off_after_a_restart()
    {
        var rig = new GameRig();
        // The preference has to be stored before StartToMenu, because the music starts on the way
        // to the menu.
        rig.SetPref("music", "off");
        rig.StartToMenu();
        Assert.False(rig.Recorder.MusicPlaying);
        rig.Host.Click("SettingsButton");
        rig.Host.Frame();
        Assert.Equal("Music_Off", rig.Host.Find("MusicMarkers").GetChild(1).Name);
    }

    [Theory]
    [InlineData("EmailUs", "mailto:support@kavelo.example")]
    [InlineData("DownloadPage", "http://127.0.0.1:5757/download/")]
    [InlineData("WebSite", "http://127.0.0.1:5757/")]
    public void Outside_addresses_open_in_the_systems_handler(string button, string address)
    {
        var rig = new GameRig().StartToMenu();
        rig.Host.Click("SettingsButton");
        rig.Host.Click(button);
        // Comparing the whole list also shows that one click opened exactly one address.
        Assert.Equal([address], rig.Recorder.Opened);
    }

    [Fact]
    public void Exit_quits_and_Escape_closes_the_screen_over_the_menu()
    {
        var rig = new GameRig().StartToMenu();
        rig.Host.Click("SettingsButton");
        rig.Host.Press(Key.Escape);
        Assert.False(rig.Host.Exists(MenuScene.SettingsScreen));
        rig.Host.Click("SettingsButton");
        rig.Host.Click("ExitButton");
        // The headless device only notes the request to quit, so the test can read it afterwards.
        Assert.True(rig.Host.Device.QuitAsked);
    }

    [Theory]
    [InlineData(new[] { "WalletButton" }, new[] { "WalletPanel" })]
    [InlineData(new[] { "top_avatar" }, new[] { "ProfilePanel" })]
    [InlineData(new[] { "top_avatar", "EditPictureButton" }, new[] { "EditProfilePanel", "ProfilePanel" })]
    [InlineData(new[] { "WalletButton", "AddMoneyButton" }, new[] { "moneybox", "WalletPanel" })]
    public void Escape_closes_the_account_panels_over_the_menu_top_one_first(string[] clicks, string[] closedInOrder)
    {
        var rig = new GameRig().StartToMenu();
        foreach (var click in clicks) rig.Host.Click(click);
        // Every listed panel must be open first; otherwise a missing one would pass as closed.
        Assert.All(closedInOrder, panel => Assert.True(rig.Host.Exists(panel), panel));
        // Each Escape must close exactly the next panel. For "moneybox" then "WalletPanel", the
        // first press closes moneybox while WalletPanel stays, and the second closes WalletPanel.
        for (var k = 0; k < closedInOrder.Length; k++)
        {
            rig.Host.Press(Key.Escape);
            Assert.False(rig.Host.Exists(closedInOrder[k]), closedInOrder[k]);
            Assert.All(closedInOrder.Skip(k + 1), panel => Assert.True(rig.Host.Exists(panel), panel));
        }
    }

    [Theory]
    [InlineData("SettingsButton", "SettingsScreenPanel")]
    [InlineData("WalletButton", "WalletPanelBox")]
    [InlineData("top_avatar", "ProfilePanelBox")]
    public void Screens_over_the_menu_share_one_panel_look_with_no_dark_ink_on_it(string button, string panel)
    {
        var rig = new GameRig().StartToMenu();
        rig.Host.Click(button);
        var box = rig.Host.Find(panel);
        Assert.Equal(MenuWidgets.PanelColour, box.Colour);
        // Labels directly inside a text input are exempt from the ink rule. OfType drops the nodes
        // without a label, and the names are kept so a failure shows which labels are dark.
        var inked = box.SelfAndDescendants().Select(n => n.GetComponent<Label>()).OfType<Label>()
            .Where(l => l.Node.Parent?.GetComponent<TextInput>() is null && l.Colour == Widgets.Ink).Select(l => l.Node.Name).ToList();
        Assert.Empty(inked);
    }
}

/*
 * Builds the settings screen and joins its clicks to a SettingsController and, if there is one,
 * the menu's sound manager. Row creates two overlapping markers for each setting; they are then
 * handed to the controller's fields, and its Update raises the one that matches the stored value.
 * The marker on top shows the current state and receives the click, so its handler stores the
 * opposite value. The finished screen is added to the menu last.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Settings;

/// <summary>
/// The settings screen over the menu. Each setting is a pair of markers in one place; the chosen one is on top and
/// a click on it switches to the other. Below them: support mail, the download page, the web site, and exit.
/// </summary>
public sealed class SettingsPanel : IMenuPanelBuilder
{
    public static readonly Rgba OffColour = new(0x5D, 0x6D, 0x7E);

    public void Build(MenuLayout menu)
    {
        var screen = MenuWidgets.Screen(MenuScene.SettingsScreen, new Vector2(1100, 860), "Settings", "सेटिंग्स", out var panel);
        var settings = panel.AddComponent(new SettingsController());
        MenuWidgets.CloseButton(panel, "SettingsClose", menu.HideScreens);
        // Inactive nodes are searched too, so a sound manager on a hidden node is found. Without
        // one, the clicks still store the settings but make no sound.
        var sounds = menu.Root.GetComponentInChildren<soundmanager>(includeInactive: true);

        (Node First, Node Second) Row(string name, float y, string english, string hindi,
            (string English, string Hindi, Rgba Colour) first, (string English, string Hindi, Rgba Colour) second)
        {
            MenuWidgets.Caption(panel, name + "Caption", new Vector2(-230, y), new Vector2(460, 70), english, hindi, 40, colour: Rgba.White)
                .Alignment = TextAlignment.Left;
            var pair = panel.CreateChild(name + "Markers", new Vector2(250, y), new Vector2(300, 90));
            Node Marker(string markerName, (string English, string Hindi, Rgba Colour) look)
            {
                // Both markers of a pair have the same position and size, so sibling order alone
                // decides which one is seen.
                var marker = pair.CreateChild(markerName, Vector2.Zero, new Vector2(300, 90));
                marker.Colour = look.Colour;
                marker.AddComponent(new Picture { CornerRadius = 45 });
                marker.AddComponent<Button>();
                MenuWidgets.Caption(marker, markerName + "Text", Vector2.Zero, new Vector2(280, 80), look.English, look.Hindi, 36, bold: true);
                return marker;
            }
            // The first option is the default when nothing is stored, so it starts on top.
            var secondMarker = Marker(name + "_" + second.English, second);
            // Created last, the first option is the later sibling and lies over the second; the
            // tuple still returns them as first, then second.
            return (Marker(name + "_" + first.English, first), secondMarker);
        }

        var (musicOn, musicOff) = Row("Music", -220, "Music", "संगीत", ("On", "चालू", MenuWidgets.PlayColour), ("Off", "बंद", OffColour));
        var (soundOn, soundOff) = Row("Sound", -100, "Button sounds", "बटन की आवाज़", ("On", "चालू", MenuWidgets.PlayColour), ("Off", "बंद", OffColour));
        // The English text of an option also becomes part of its node name, here
        // "Language_हिन्दी", so changing that text renames the node.
        var (engBox, hindiBox) = Row("Language", 20, "Language", "भाषा", ("English", "English", MenuWidgets.ButtonColour), ("हिन्दी", "हिन्दी", new Rgba(0xF3, 0x8B, 0x1C)));
        settings.music_on = musicOn;
        settings.music_off = musicOff;
        settings.sound_on = soundOn;
        settings.sound_off = soundOff;
        settings.eng_box = engBox;
        settings.hindi_box = hindiBox;

        // The change is made first and the click sound asked for afterwards; the sound manager
        // decides by its own flag whether to play it.
        void OnClick(Node marker, Action action) => marker.RequireComponent<Button>().OnClick.AddListener(() =>
        {
            action();
            sounds?.play_button_sound();
        });
        // stop_bg_music stores "off" as well, but the controller's call is still needed for a menu
        // without a sound manager.
        OnClick(musicOn, () =>
        {
            settings.musicoff();
            sounds?.stop_bg_music();
        });
        OnClick(musicOff, () =>
        {
            settings.musicon();
            sounds?.play_bg_music();
        });
        // Sound off takes effect from the next frame: this click still sounds as it was.
        OnClick(soundOn, () => { settings.soundoff(); sounds?.sound_off(); });
        OnClick(soundOff, () => { settings.soundon(); sounds?.sound_on(); });
        // Only the stored language changes here; each translator reads it in its own Update and
        // swaps its text then.
        OnClick(engBox, settings.hindi);
        OnClick(hindiBox, settings.english);

        // The button's own action is empty because emailus adds the real handler; it must sit on
        // the node that carries the Button.
        var mail = MenuWidgets.Button(panel, "EmailUs", new Vector2(-250, 170), new Vector2(460, 90), "Email us", "हमें ईमेल करें", MenuWidgets.ButtonColour, () => { }, 34);
        mail.Node.AddComponent<emailus>();
        MenuWidgets.Button(panel, "DownloadPage", new Vector2(250, 170), new Vector2(460, 90), "Download page", "डाउनलोड पेज", MenuWidgets.ButtonColour, settings.open, 34);
        // The address is looked up at the click, and a device without ClientSettings gets the
        // default of a new one.
        MenuWidgets.Button(panel, "WebSite", new Vector2(-250, 290), new Vector2(460, 90), "Web site", "वेबसाइट", MenuWidgets.ButtonColour,
            () => settings.openurl(settings.Device.Get<ClientSettings>()?.WebSite ?? new ClientSettings().WebSite), 34);
        MenuWidgets.Button(panel, "ExitButton", new Vector2(250, 290), new Vector2(460, 90), "Exit game", "गेम बंद करें", MenuWidgets.CloseColour, settings.exit, 34);
        menu.AddScreen(screen);
    }
}

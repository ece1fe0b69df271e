using System.Numerics;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// The four mode buttons. Each passes its mode word to <see cref="ModeSelectionManager"/>; Offline then opens the
/// offline-match screen, the online modes open the screen named <see cref="OnlineScreen"/> when one is installed, and
/// the tournament button the screen named <see cref="TournamentScreen"/>.
/// </summary>
public sealed class ModeButtonsPanel : IMenuPanelBuilder
{
    public const string OnlineScreen = "OnlineSetup";
    public const string TournamentScreen = "TournamentScreen";
    public const string TournamentWord = "tournament";

    private static readonly (string Word, string English, string Hindi, Rgba Colour, string Icon)[] Modes =
    [
        ("classic", "Classic", "क्लासिक", new Rgba(0x2F, 0x80, 0xED), "mode:classic"),
        ("raid", "Raid", "रेड", new Rgba(0x9B, 0x51, 0xE0), "mode:raid"),
        ("terminate", "Terminate", "टर्मिनेट", new Rgba(0xEB, 0x57, 0x57), "mode:terminate"),
        ("offline", "Offline", "ऑफ़लाइन", new Rgba(0x27, 0xAE, 0x60), "mode:offline"),
        (TournamentWord, "Tournaments", "टूर्नामेंट", new Rgba(0xF2, 0x99, 0x4A), "mode:tournament"),
    ];

    /// <summary>A mode's name in both languages, as its menu tile says it; a mode without a tile keeps its own name.</summary>
    public static (string English, string Hindi) Name(string mode)
    {
        foreach (var m in Modes)
            if (string.Equals(m.Word, mode, StringComparison.OrdinalIgnoreCase) || string.Equals(m.English, mode, StringComparison.OrdinalIgnoreCase))
                return (m.English, m.Hindi);
        return (mode, mode);
    }

    public void Build(MenuLayout menu)
    {
        var row = menu.Content.CreateChild("ModeButtons", new Vector2(0, 20), new Vector2(1760, 480));
        var manager = row.AddComponent(new ModeSelectionManager());
        // Above the banner strip at the bottom of the menu.
        var notice = MenuWidgets.Caption(menu.Content, "ModeNotice", new Vector2(0, 300), new Vector2(1600, 60),
            "", "", 30, colour: new Rgba(255, 220, 150));
        var noticeText = notice.Node.RequireComponent<Settings.translator>();
        for (var i = 0; i < Modes.Length; i++)
        {
            var (word, english, hindi, colour, icon) = Modes[i];
            var card = row.CreateChild("Mode_" + english, new Vector2((i - (Modes.Length - 1) / 2f) * 350, 0), new Vector2(330, 460));
            card.Colour = colour;
            card.AddComponent(new Picture { CornerRadius = 36 });
            var button = card.AddComponent<Button>();
            card.CreateChild(english + "Icon", new Vector2(0, -60), new Vector2(220, 220))
                .AddComponent(new Picture { Sprite = Sprite.Named(icon), RaycastTarget = false });
            // A margin on each side of the card: a long name is drawn smaller rather than reaching its edges.
            var caption = MenuWidgets.Caption(card, english + "Text", new Vector2(0, 140), new Vector2(290, 80), english, hindi, 44, bold: true);
            caption.ShrinkToFit = true;
            button.OnClick.AddListener(() =>
            {
                manager.OnClick_ModeButton(word);
                if (word == "offline")
                {
                    noticeText.english = noticeText.hindi = notice.Content = "";
                    menu.ShowScreen(OfflineMatchPanel.ScreenName);
                }
                else if (word == TournamentWord && menu.Screens.ContainsKey(TournamentScreen))
                {
                    menu.ShowScreen(TournamentScreen);
                }
                else if (word != TournamentWord && menu.Screens.ContainsKey(OnlineScreen))
                {
                    menu.ShowScreen(OnlineScreen);
                }
                else
                {
                    noticeText.english = notice.Content = "Online matches need the game server; play offline meanwhile.";
                    noticeText.hindi = "ऑनलाइन मैच के लिए गेम सर्वर चाहिए; तब तक ऑफ़लाइन खेलें।";
                }
            });
        }
    }
}

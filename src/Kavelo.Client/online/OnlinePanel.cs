using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>The menu's online screen (opened by the online mode buttons) with its panels drawn over the whole menu.</summary>
public sealed class OnlinePanel : IMenuPanelBuilder
{
    public void Build(MenuLayout menu)
    {
        var screen = MenuWidgets.Screen(ModeButtonsPanel.OnlineScreen, new Vector2(1500, 860), "Play online", "ऑनलाइन खेलें", out var panel);
        MenuWidgets.CloseButton(panel, "OnlineClose", menu.HideScreens);
        MenuWidgets.Button(panel, "OnlineHelp", new Vector2(-panel.Size.X / 2 + 170, -panel.Size.Y / 2 + 60), new Vector2(280, 72), "How to play", "कैसे खेलें",
            MenuWidgets.MutedButton, () => HelpPanel.Open(menu, TempGameManager.instance.selectedGameMode), 30);
        var parts = OnlineMenu.Build(panel, menu.Root);
        parts.Setup.showOnlineScreen = () => menu.ShowScreen(ModeButtonsPanel.OnlineScreen);
        // Public stakes for coins are tournaments: this opens their list.
        var coins = MenuWidgets.Button(panel.Find("Online")!, "PlayForCoinsButton", new Vector2(-340 + 95, 65), new Vector2(540, 90),
            "Play for coins: Tournaments", "कॉइन के लिए खेलें: टूर्नामेंट", new Rgba(0xF2, 0x99, 0x4A), () =>
            {
                if (menu.Screens.ContainsKey(ModeButtonsPanel.TournamentScreen)) menu.ShowScreen(ModeButtonsPanel.TournamentScreen);
            }, 28);
        panel.Find("Online")!.RequireComponent<OnlineMenuView>().playForCoins = coins.Node;
        menu.AddScreen(screen);
        AddReturnToMatch(menu, parts.Setup);
    }

    /// <summary>On the menu above the mode cards, while an online match of the player's still runs; the note under it says when it no longer does.</summary>
    private static void AddReturnToMatch(MenuLayout menu, RoomSetupManager setup)
    {
        var button = MenuWidgets.Button(menu.Content, "ReturnToMatchButton", new Vector2(0, -330), new Vector2(560, 90),
            ReturnToMatchButton.Caption.English, ReturnToMatchButton.Caption.Hindi, MenuWidgets.PlayColour, () => { }, 34);
        var note = MenuWidgets.Caption(menu.Content, "ReturnToMatchNote", new Vector2(0, -330), new Vector2(1200, 50), "", "", 28, colour: new Rgba(255, 220, 150));
        menu.Content.CreateChild("ReturnToMatch").AddComponent(new ReturnToMatchButton
        {
            button = button,
            note = note.Node.RequireComponent<Settings.translator>(),
            setup = setup,
        });
    }
}

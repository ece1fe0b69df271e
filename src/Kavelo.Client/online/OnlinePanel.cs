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
        var parts = OnlineMenu.Build(panel, menu.Root);
        parts.Setup.showOnlineScreen = () => menu.ShowScreen(ModeButtonsPanel.OnlineScreen);
        menu.AddScreen(screen);
    }
}

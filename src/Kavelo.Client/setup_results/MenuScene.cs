using System.Numerics;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// Builds the main menu ("menu") on the 1920 x 1080 design canvas: the top bar (the account's area on its left,
/// small buttons such as settings on its right), the mode buttons, and the screens that open over the menu. Each
/// panel is added by its own builder, in the order of <see cref="PanelBuilders"/>.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "menu";
    /// <summary>The screen the settings button opens, added by its panel builder.</summary>
    public const string SettingsScreen = "SettingsScreen";

    /// <summary>The menu's panels; a new panel is one more builder in this list.</summary>
    public static IReadOnlyList<IMenuPanelBuilder> PanelBuilders() =>
    [
        new ModeButtonsPanel(),
        new OfflineMatchPanel(),
        new Settings.SettingsPanel(),
        new Account.AccountMenuPanel(),
        new Wallet.WalletMenuPanel(),
        new Online.OnlinePanel(),
        new Wallet.TournamentPanel(),
        new Ads.AdvertsPanel(),
        new HelpPanel(),
        new MyMatchesPanel(),
    ];

    public static void Register(Device device, IReadOnlyList<IMenuPanelBuilder>? builders = null)
        => device.Scenes.Register(SceneName, () => Build(builders ?? PanelBuilders()));

    public static Node Build(IReadOnlyList<IMenuPanelBuilder> builders)
    {
        var root = new Node(SceneName);
        root.CreateChild("Sounds").AddComponent<Settings.soundmanager>();
        root.CreateChild("MenuBackground", Vector2.Zero, new Vector2(1920, 1080))
            .AddComponent(new Picture { Sprite = Sprite.Named("menu:background"), RaycastTarget = false });

        var topBar = root.CreateChild("TopBar", new Vector2(0, -470), new Vector2(1920, 140));
        topBar.Colour = new Rgba(0x0D, 0x1B, 0x2A, 200);
        topBar.AddComponent(new Picture { RaycastTarget = false });
        // Kept empty here: the account panel (name, picture, balances, wallet history, log-out) fills it.
        var accountArea = topBar.CreateChild("AccountArea", new Vector2(-500, 0), new Vector2(900, 130));
        topBar.CreateChild("MenuTitle", new Vector2(0, 0), new Vector2(420, 100))
            .AddComponent(new Label { Content = "Kavelo", FontSize = 64, Bold = true, Colour = new Rgba(0xFF, 0xD1, 0x66) });
        var buttons = topBar.CreateChild("TopBarButtons", new Vector2(720, 0), new Vector2(460, 130));

        var content = root.CreateChild("Content", new Vector2(0, 70), new Vector2(1920, 940));
        var overlays = root.CreateChild("Overlays", Vector2.Zero, new Vector2(1920, 1080));
        var layout = new MenuLayout(root, topBar, accountArea, buttons, content, overlays);

        layout.AddTopBarButton(new Node("SettingsButton") { Size = new Vector2(100, 100) });
        var settings = buttons.Find("SettingsButton")!;
        settings.AddComponent(new Picture { Sprite = Sprite.Named("button:settings"), CornerRadius = 25 });
        var settingsButton = settings.AddComponent<Button>();
        settingsButton.OnClick.AddListener(() =>
        {
            if (layout.Screens.ContainsKey(SettingsScreen)) layout.ShowScreen(SettingsScreen);
        });
        settingsButton.OnClick.AddListener(() => Settings.soundmanager.instance?.play_button_sound());

        foreach (var builder in builders) builder.Build(layout);
        root.CreateChild("MainMenu").AddComponent(new MainMenuController { layout = layout });
        return root;
    }
}

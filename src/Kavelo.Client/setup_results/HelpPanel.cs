/*
 * Builds the help screen and the top-bar button that opens it. HelpController finds tabs and lines
 * by index, so Build fills both lists in display order before the first Show, which disables the
 * Classic tab and sets the top line. Later tab clicks and Open go through the same Show.
 */
using System.Numerics;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>The "How to play" screen: a tab per mode, the mode's own rule first, then the rules all modes share.</summary>
public sealed class HelpPanel : IMenuPanelBuilder
{
    public const string HelpScreen = "HelpScreen";
    /// <summary>
    /// Build pairs this order with its english and hindi captions, so a mode added or moved here
    /// needs the same change in both arrays.
    /// </summary>
    public static readonly SelectedGameMode[] Modes = [SelectedGameMode.Classic, SelectedGameMode.Raid, SelectedGameMode.Terminate, SelectedGameMode.Offline];

    public void Build(MenuLayout menu)
    {
        var screen = MenuWidgets.Screen(HelpScreen, new Vector2(1500, 960), "How to play", "कैसे खेलें", out var panel);
        MenuWidgets.CloseButton(panel, "HelpClose", menu.HideScreens);
        var help = panel.AddComponent(new HelpController());
        string[] english = ["Classic", "Raid", "Terminate", "Offline"], hindi = ["क्लासिक", "रेड", "टर्मिनेट", "ऑफ़लाइन"];
        for (var i = 0; i < Modes.Length; i++)
        {
            // A variable of the loop body gives each handler its own mode; a handler that used i
            // would see its final value, 4, which is outside the array.
            var mode = Modes[i];
            // Centres four tabs: x is -450, -150, 150 and 450, which leaves 30 between tabs 270
            // wide.
            var tab = MenuWidgets.Button(panel, $"HelpTab_{mode}", new Vector2((i - 1.5f) * 300, -330), new Vector2(270, 80), english[i], hindi[i],
                MenuWidgets.ButtonColour, () => help.Show(mode), 32);
            ChosenMark.Attach(tab);
            help.tabs.Add(tab);
        }
        var lines = new[] { HowToPlay.ForMode(SelectedGameMode.Classic) }.Concat(HowToPlay.Common).ToArray();
        for (var k = 0; k < lines.Length; k++)
        {
            // The six lines run from y -220 to 340, with 8 between boxes 104 high.
            var label = MenuWidgets.Caption(panel, $"HelpLine_{k}", new Vector2(0, -220 + k * 112), new Vector2(1320, 104), lines[k].English, lines[k].Hindi, 30,
                colour: k == 0 ? new Rgba(0xFF, 0xD1, 0x66) : Rgba.White);
            label.Wrap = true;
            label.Alignment = TextAlignment.Left;
            help.lines.Add(label);
        }
        help.Show(SelectedGameMode.Classic);

        var open = new Node("HelpButton") { Size = new Vector2(100, 100) };
        menu.AddTopBarButton(open);
        open.AddComponent(new Picture { Sprite = Sprite.Named("button:help"), CornerRadius = 25 });
        // The mode is read at the click, not while building, so the screen opens on the current
        // choice.
        open.AddComponent<Button>().OnClick.AddListener(() => Open(menu, TempGameManager.instance.selectedGameMode));
        menu.AddScreen(screen);
    }

    /// <summary>Shows the screen on a mode's tab (the chosen mode, from the online screen).</summary>
    public static void Open(MenuLayout menu, SelectedGameMode mode)
    {
        if (!menu.Screens.TryGetValue(HelpScreen, out var screen)) return;
        menu.ShowScreen(HelpScreen);
        screen.GetComponentInChildren<HelpController>()?.Show(mode);
    }
}

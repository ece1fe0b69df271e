/*
 * Builds the "My matches" screen once, hidden, with a fixed set of rows that its view later fills
 * or hides. The menu button shows the screen and then calls the view's Load, so the list is read
 * afresh at each opening. A row's Watch button hands only its row number to the view, which looks
 * up the match there.
 */
using System.Numerics;

namespace Kavelo.Client.SetupResults;

/// <summary>"My matches" over the menu, opened by its button under the mode cards.</summary>
public sealed class MyMatchesPanel : IMenuPanelBuilder
{
    public const string ScreenName = "MyMatchesScreen";
    public const int Rows = 7;

    public void Build(MenuLayout menu)
    {
        var screen = MenuWidgets.Screen(ScreenName, new Vector2(1700, 960), "My matches", "मेरे मैच", out var panel);
        var view = panel.AddComponent(new MyMatchesView());
        MenuWidgets.CloseButton(panel, "MyMatchesClose", menu.HideScreens);
        view.status = MenuWidgets.Caption(panel, "MyMatchesStatus", new Vector2(0, -330), new Vector2(1400, 44), "", "", 28, colour: MenuWidgets.PanelMuted);
        for (var i = 0; i < Rows; i++)
        {
            // The lambda below would share the loop variable, so without this copy a click on any
            // row would pass 7.
            var index = i;
            // Row centres run from -250 to 410; an eighth, at 520, would lie below the panel's
            // lower edge at 480.
            var row = panel.CreateChild($"MatchRow_{i}", new Vector2(0, -250 + i * 110), new Vector2(1600, 100));
            row.Colour = MenuWidgets.PanelRow;
            row.AddComponent(new Picture { CornerRadius = 20 });
            view.rowTexts.Add(row.CreateChild($"MatchText_{i}", new Vector2(-110, 0), new Vector2(1340, 96))
                .AddComponent(new Label { FontSize = 24, Wrap = true, Alignment = TextAlignment.Left }));
            view.watchButtons.Add(MenuWidgets.Button(row, $"MatchWatch_{i}", new Vector2(690, 0), new Vector2(180, 70), "Watch", "देखें",
                MenuWidgets.PlayColour, () => view.OnClick_Watch(index), 30));
            row.SetActive(false);
        }
        menu.AddScreen(screen);
        MenuWidgets.Button(menu.Content, "MyMatchesButton", new Vector2(760, 292), new Vector2(300, 60), "My matches", "मेरे मैच", MenuWidgets.ButtonColour, () =>
        {
            menu.ShowScreen(ScreenName);
            view.Load();
        }, 34);
    }
}

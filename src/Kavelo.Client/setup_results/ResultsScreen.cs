/*
 * Builds the node tree of the results screen once, hidden, and returns the WonUIController that
 * fills it when a match ends. Build makes the shell, BuildCard the four place cards and
 * BuildDicePanel the dice overlay; each stores the labels and nodes it creates in the fields of
 * the component that later writes to them. ShowWonUI then switches the screen on and chooses
 * between the content and the loader, and SetMyWonInfo writes the two lines below the cards. Child
 * order and several positions are relied on by those components, so the layout cannot be changed
 * here alone.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// Builds a board screen's results screen ("WonUI"): its first child holds a card per seat, best first, and the
/// local player's rank and prize lines; beside it the busy indicator of the report and the way back to the menu.
/// </summary>
public static class ResultsScreen
{
    public const string NodeName = "WonUI";
    /// <summary>The rank line's place beside the prize line; alone it stands centred.</summary>
    public const float RankLineX = -300;
    /// <summary>
    /// Indexed by place, best first. BuildCard reads one entry per card, so a fifth card would need
    /// a fifth colour or the lookup would throw.
    /// </summary>
    public static readonly Rgba[] RankColours = [new(0xFF, 0xC8, 0x3D), new(0xC9, 0xD3, 0xDD), new(0xD9, 0x8C, 0x4A), new(0x7F, 0x8C, 0x99)];

    /// <summary>
    /// Needs a live gameplay object, because the two bottom buttons bind to its methods while the
    /// tree is built. The controller is filled first and attached to the screen last, and the
    /// screen stays hidden until ShowWonUI activates it.
    /// </summary>
    public static WonUIController Build(Node root, OfflineGameplay gameplay)
    {
        var screen = root.CreateChild(NodeName, Vector2.Zero, new Vector2(1920, 1080));
        // Opaque: a message of the match left open beneath (a seat out of chances) must not show through.
        screen.Colour = new Rgba(0x08, 0x14, 0x20, 255);
        screen.AddComponent(new Picture());
        var ui = new WonUIController { gameplay = gameplay };

        // Must remain the screen's first child: WonUIController.Content fetches it with
        // GetChild(0) and hides it while a report is outstanding. Anything created on the screen
        // before it would be toggled in its place.
        var content = screen.CreateChild("ResultsContent", Vector2.Zero, new Vector2(1920, 1080));
        MenuWidgets.Caption(content, "ResultsTitle", new Vector2(0, -420), new Vector2(1200, 100), "Match over", "मैच समाप्त", 72, bold: true,
            colour: new Rgba(0xFF, 0xD1, 0x66));
        var cards = content.CreateChild("Cards", new Vector2(0, -40), new Vector2(1760, 480));
        // Four cards centred on the row: x is -645, -215, 215 and 645, which leaves 40 between
        // cards 390 wide. CentreCards takes its step from the first two, so two shown cards move
        // to -215 and 215. The order of the list is the order of places.
        for (var i = 0; i < 4; i++)
            ui.wonPlayerCards.Add(BuildCard(cards, i, new Vector2((i - 1.5f) * 430, 0)));
        // Spans -580 to -20, and the prize line below spans 20 to 580, so the two never overlap.
        // Both stay blank until SetMyWonInfo, which moves this one to x 0 when no prize is at
        // stake.
        ui.rankText = content.CreateChild("RankText", new Vector2(RankLineX, 270), new Vector2(560, 70))
            .AddComponent(new Label { FontSize = 44, Bold = true });
        ui.prizeAmountText = content.CreateChild("PrizeText", new Vector2(300, 270), new Vector2(560, 70))
            .AddComponent(new Label { FontSize = 44, Bold = true });
        MenuWidgets.Button(content, "ResultsHome", new Vector2(-230, 400), new Vector2(400, 100), "Back to menu", "मेन्यू पर लौटें",
            MenuWidgets.ButtonColour, gameplay.OnClick_HomeBtn, 38);
        MenuWidgets.Button(content, "PlayAgain", new Vector2(230, 400), new Vector2(400, 100), "Play again", "फिर से खेलें",
            MenuWidgets.PlayColour, gameplay.OnClick_PlayAgain, 38);

        // A sibling of the content rather than its child, so it can still be seen while the
        // content is hidden during the report.
        var loader = BusyIndicator.Build("ResultsLoader", new Vector2(1920, 1080));
        screen.AddChild(loader);
        loader.SetActive(false);
        ui.loader = loader;
        ui.dice = BuildDicePanel(screen);
        // Comes after the assignment to ui.dice, since binding a method of a null view would
        // throw. The button sits in the content, so it too is hidden until the results are shown.
        MenuWidgets.Button(content, "DiceButton", new Vector2(690, -420), new Vector2(440, 80), "Dice of this match", "इस मैच के पासे",
            MenuWidgets.MutedButton, ui.dice.OnClick_Open, 32);
        screen.AddComponent(ui);
        screen.SetActive(false);
        return ui;
    }

    /// <summary>The dice panel over the results, hidden until its button is pressed; a row per seat.</summary>
    private static MatchDiceView BuildDicePanel(Node screen)
    {
        var size = new Vector2(1640, 900);
        var holder = screen.CreateChild("DicePanel", Vector2.Zero, new Vector2(1920, 1080));
        holder.Colour = MenuWidgets.Backdrop;
        holder.AddComponent(new Picture());
        var panel = holder.CreateChild("DicePanelBox", Vector2.Zero, size);
        panel.Colour = MenuWidgets.PanelColour;
        panel.AddComponent(new Picture { CornerRadius = 32 });
        MenuWidgets.Caption(panel, "DiceTitle", new Vector2(0, -size.Y / 2 + 60), new Vector2(size.X - 200, 70), "Dice of this match", "इस मैच के पासे", 48, bold: true);
        // The view is a component of the screen, not of the holder it opens and closes, so hiding
        // the panel does not deactivate the view's own node. It is created before the buttons that
        // bind to its methods.
        var view = screen.AddComponent(new MatchDiceView { panel = holder });
        MenuWidgets.CloseButton(panel, "DiceClose", view.OnClick_Close);
        MenuWidgets.Caption(panel, "DiceHint", new Vector2(0, -size.Y / 2 + 120), new Vector2(size.X - 120, 40),
            "Each player's rolls in order, then how often each face came up", "हर खिलाड़ी के पासे क्रम से, फिर हर अंक कितनी बार आया", 26,
            colour: MenuWidgets.PanelMuted);
        // The loading mark and the failure text share the centre of the panel. Only the failure
        // text is switched off below; the mark is left on inside the hidden holder.
        view.loading = panel.CreateChild("DiceLoading", Vector2.Zero, new Vector2(600, 100)).AddComponent(new Label { Content = "…", FontSize = 64, Bold = true }).Node;
        view.failure = MenuWidgets.Caption(panel, "DiceFailure", Vector2.Zero, new Vector2(1200, 60), "The dice of this match could not be loaded",
            "इस मैच के पासे लोड नहीं हो सके", 34, colour: MenuWidgets.BadNews).Node;
        // The strip spans y 355 to 435, between the last row's end at 338 and the panel's edge at
        // 450. It starts hidden and is handed to the view as recordControls, so its buttons and
        // verdict appear together.
        var controls = panel.CreateChild("DiceRecord", new Vector2(0, 395), new Vector2(size.X - 80, 80));
        MenuWidgets.Button(controls, "DiceCheck", new Vector2(-650, 0), new Vector2(240, 70), "Check", "जाँचें", MenuWidgets.PlayColour, view.OnClick_Check, 30);
        MenuWidgets.Button(controls, "DiceSave", new Vector2(-380, 0), new Vector2(280, 70), "Save record", "रिकॉर्ड सहेजें", MenuWidgets.ButtonColour, view.OnClick_Save, 30);
        view.verdict = controls.CreateChild("DiceVerdict", new Vector2(270, 0), new Vector2(1000, 80))
            .AddComponent(new Label { FontSize = 22, Wrap = true, Alignment = TextAlignment.Left, Colour = MenuWidgets.PanelMuted });
        view.recordControls = controls;
        controls.SetActive(false);
        for (var i = 0; i < 4; i++)
        {
            // Rows are centred at y -235, -70, 95 and 260, so 156 of height leaves a gap of 9.
            // Inside a row the rolls end at 33 and the counts begin at 34, which is why long rolls
            // must shrink to fit rather than grow.
            var row = panel.CreateChild($"DiceRow_{i}", new Vector2(0, -235 + i * 165), new Vector2(size.X - 80, 156));
            row.Colour = MenuWidgets.PanelRow;
            row.AddComponent(new Picture { CornerRadius = 20 });
            var component = row.AddComponent(new MatchDiceRow
            {
                name = row.CreateChild($"DiceName_{i}", new Vector2(-600, -40), new Vector2(320, 50)).AddComponent(new Label { FontSize = 30, Bold = true }),
                rolls = row.CreateChild($"DiceRolls_{i}", new Vector2(170, -22), new Vector2(1160, 110))
                    .AddComponent(new Label { FontSize = 24, Wrap = true, ShrinkToFit = true, Alignment = TextAlignment.Left }),
                counts = row.CreateChild($"DiceCounts_{i}", new Vector2(170, 56), new Vector2(1160, 44))
                    .AddComponent(new Label { FontSize = 28, Bold = true, Alignment = TextAlignment.Left, Colour = new Rgba(0xFF, 0xD1, 0x66) }),
            });
            view.rows.Add(component);
            row.SetActive(false);
        }
        view.failure.SetActive(false);
        holder.SetActive(false);
        return view;
    }

    /// <summary>
    /// Makes one hidden card and hands its labels to a WonPlayerCard; SetPlayerInfo fills it and
    /// switches it on, so cards beyond the number of seats stay unseen.
    /// </summary>
    private static WonPlayerCard BuildCard(Node parent, int index, Vector2 position)
    {
        var card = parent.CreateChild($"WonCard_{index}", position, new Vector2(390, 470));
        card.Colour = MenuWidgets.PanelColour;
        card.AddComponent(new Picture { CornerRadius = 32 });
        // A corner radius of half the side makes the badge round. It spans y -245 to -155 while
        // the card starts at -235, so it stands 10 above the card's edge.
        var badge = card.CreateChild($"RankBadge_{index}", new Vector2(0, -200), new Vector2(90, 90));
        badge.Colour = RankColours[index];
        badge.AddComponent(new Picture { CornerRadius = 45 });
        var rank = badge.CreateChild($"Rank_{index}", Vector2.Zero, new Vector2(90, 90))
            .AddComponent(new Label { FontSize = 48, Bold = true, Colour = new Rgba(0x1B, 0x26, 0x33) });
        var avatar = card.CreateChild($"WonAvatar_{index}", new Vector2(0, -60), new Vector2(160, 160))
            .AddComponent(new Picture { RaycastTarget = false, CornerRadius = 80 });
        var name = card.CreateChild($"WonName_{index}", new Vector2(0, 55), new Vector2(360, 56)).AddComponent(new Label { FontSize = 34, Bold = true });
        // The points stand at -90 and the prize at 90, the same distance as
        // WonPlayerCard.PrizeOffset. ShowPrize puts the points back to that offset or to 0, so a
        // change here must be made there too.
        var pointsCaption = MenuWidgets.Caption(card, $"PointsCaption_{index}", new Vector2(-90, 120), new Vector2(170, 44), "Points", "अंक", 28, colour: new Rgba(180, 200, 220));
        var points = card.CreateChild($"Points_{index}", new Vector2(-90, 165), new Vector2(170, 56)).AddComponent(new Label { FontSize = 40, Bold = true });
        var prizeCaption = MenuWidgets.Caption(card, $"PrizeCaption_{index}", new Vector2(90, 120), new Vector2(170, 44), "Prize", "इनाम", 28, colour: new Rgba(180, 200, 220));
        var prize = card.CreateChild($"Prize_{index}", new Vector2(90, 165), new Vector2(170, 56)).AddComponent(new Label { FontSize = 40, Bold = true });
        var component = card.AddComponent(new WonPlayerCard
        {
            playerNameText = name,
            pointsText = points,
            prizeAmount = prize,
            playerAvatar = avatar,
            rankText = rank,
            pointsCaption = pointsCaption.Node,
            prizeCaption = prizeCaption.Node,
        });
        card.SetActive(false);
        return component;
    }
}

/*
 * Assembles the tournament screen and its pop-ups in one pass and connects them to the components
 * that run them. The static Build creates the list, the message and refund pop-ups and a hidden
 * row template, then puts the shared pop-ups on the template's controller. The list is attached to
 * the panel only after its container, loader, template and filter callback are set. Filter buttons
 * are not built here but each time the list reports its names. Several pop-ups are read by child
 * position, so the order in which their children are created is part of the contract.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Wallet;

/// <summary>
/// The menu's tournament screen (opened by the tournament mode button): the filter buttons, the rows, and the
/// pop-ups the rows share (prizes, insufficient balance, match starting), plus the refund panel that matchmaking asks.
/// Built after the online panel, whose matchmaking it hands the refund panel to.
/// </summary>
public sealed class TournamentPanel : IMenuPanelBuilder
{
    /// <summary>
    /// Borrowed from the mode buttons' constant, so the name under which the screen is built and
    /// the name used to open it cannot drift apart.
    /// </summary>
    public const string ScreenName = ModeButtonsPanel.TournamentScreen;

    public static readonly Rgba RowColour = new(0x16, 0x2D, 0x40);
    public static readonly Rgba SoftText = new(0xC8, 0xD6, 0xE5);

    /// <summary>
    /// The menu's entry point puts the pop-ups on the menu's root and drops the returned list; a
    /// caller that needs the list or another parent uses the overload below.
    /// </summary>
    public void Build(MenuLayout menu) => Build(menu, menu.Root);

    /// <summary>
    /// Pop-ups go under popupsParent and not inside the screen's panel, so they can be shown
    /// whether or not the tournament screen is open. The order matters: the refund panel needs the
    /// message, and the controller needs the row template.
    /// </summary>
    public static tournamentlist Build(MenuLayout menu, Node popupsParent)
    {
        var canvas = new Vector2(1920, 1080);
        var screen = MenuWidgets.Screen(ScreenName, new Vector2(1760, 940), "Tournaments", "टूर्नामेंट", out var panel);
        MenuWidgets.CloseButton(panel, "TournamentClose", menu.HideScreens);

        // Created early so that the steps below can fill its fields, but attached near the end, so
        // it is never a component of the panel with its parts missing.
        var list = new tournamentlist();
        var filters = panel.CreateChild("TournamentFilters", new Vector2(0, -335), new Vector2(1600, 70));
        // The area is 700 high. Rows of 150 with 12 between them take 636 for four, and a fifth
        // would bring them to 798.
        list.container = panel.CreateChild("TournamentRows", new Vector2(0, 70), new Vector2(1640, 700));
        list.container.AddComponent(new RowStack { RowHeight = 150, Spacing = 12 });
        // An operator with no tournaments yet: the screen says so instead of standing empty.
        var none = MenuWidgets.Caption(panel, "NoTournaments", new Vector2(0, 0), new Vector2(1200, 60),
            "No tournaments are scheduled right now", "अभी कोई टूर्नामेंट तय नहीं है", 34, colour: SoftText).Node;
        panel.AddComponent(new EmptyListNote { list = list.container, note = none });
        list.loader = panel.AddChild(BusyIndicator.Build("TournamentLoader", panel.Size)).RequireComponent<BusyIndicator>();

        var fail = Sprite.Named("icon:fail");
        var message = popupsParent.AddChild(MessagePopup.Build("transaction_message", Sprite.Named("icon:success"), fail, canvas));
        var refundPanel = BuildRefund(popupsParent, message, fail);
        var template = BuildRow(panel, list);
        // The template's controller receives one set of pop-ups before any row is made from it, so
        // the rows share these nodes instead of each building its own.
        var controller = template.RequireComponent<tournamentcontroller>();
        controller.prize_details_box = BuildPrizeDetails(popupsParent);
        controller.loading_box = BuildLoadingBox(popupsParent);
        controller.nobalance = BuildNoBalance(popupsParent, menu);
        controller.game_loader = popupsParent.AddChild(BusyIndicator.Build("game_loader", canvas)).RequireComponent<BusyIndicator>();
        controller.refund = refundPanel;
        // An empty node outside the tournament screen, left active, so closing the screen does not
        // switch it off. The countdown of a registered row needs such a place to keep running
        // while its row is hidden.
        controller.watch = popupsParent.CreateChild("tournament_watch");
        // Done here and not in BuildRefund, because the loading box is built after the refund
        // panel.
        refundPanel.coveredScreens.Add(controller.loading_box);

        // Inactive nodes are searched too, since the matchmaking screen may be hidden while the
        // menu is being built. If no RoomSetupManager stands under popupsParent yet, the block is
        // skipped without a message and matchmaking gets no refund panel from here, so the online
        // panel has to come first.
        if (popupsParent.GetComponentInChildren<RoomSetupManager>(includeInactive: true) is { } rooms)
        {
            rooms.refund = refundPanel;
            if (rooms.waitingForPlayersPanel != null) refundPanel.coveredScreens.Add(rooms.waitingForPlayersPanel);
        }

        // The callback keeps the filter strip and the list, so the list itself needs to know
        // nothing of how its buttons are laid out.
        list.NamesLoaded = names => BuildFilters(filters, list, names);
        panel.AddComponent(list);
        panel.AddComponent(new TournamentScreenOpened { list = list });
        menu.AddScreen(screen);
        return list;
    }

    /// <summary>"All" and one button per tournament name, rebuilt after every load.</summary>
    private static void BuildFilters(Node filters, tournamentlist list, IReadOnlyList<string> names)
    {
        // A copy of the children is walked, so destroying them cannot disturb the enumeration.
        // Without this step each load would stack new buttons on the old ones.
        foreach (var child in filters.Children.ToArray()) child.Destroy();
        var all = new List<(string Mode, string Caption)> { (tournamentlist.All, "All") };
        // At most five names follow "All". Six buttons have their centres from -675 to 675 and are
        // 250 wide, which fills the strip's 1600 exactly; a sixth name gets no button of its own.
        all.AddRange(names.Take(5).Select(n => (n, n)));
        for (var i = 0; i < all.Count; i++)
        {
            // Declared inside the loop, so each button's handler keeps its own mode and not the
            // last one.
            var (mode, caption) = all[i];
            // Centres the strip for any count: three buttons stand at -270, 0 and 270, a single
            // one at 0. Only "All" has a Hindi caption; tournament names read the same in both
            // languages.
            MenuWidgets.Button(filters, "Filter_" + i, new Vector2((i - (all.Count - 1) / 2f) * 270, 0), new Vector2(250, 64),
                caption, caption == "All" ? "सभी" : caption, MenuWidgets.ButtonColour, () => list.filter(mode), 26);
        }
    }

    /// <summary>The hidden row template: name, prize, fee, joined count, countdown, bonus line, register and prizes.</summary>
    private static Node BuildRow(Node panel, tournamentlist list)
    {
        // The template is a child of the panel and not of the container that RowStack and
        // EmptyListNote work on, so it is neither stacked nor taken for a tournament.
        var row = panel.CreateChild("tournamentbox", Vector2.Zero, new Vector2(1600, 150));
        row.Colour = RowColour;
        row.AddComponent(new Picture { CornerRadius = 24, RaycastTarget = false });
        // This label, the prize and the fee are kept in the list's fields; they belong to the
        // template, not to a visible row.
        list.tournamentname = Text(row, "tournamentname", new Vector2(-560, -32), 38, Rgba.White, bold: true, width: 440);
        MenuWidgets.Caption(row, "PrizeCaption", new Vector2(-700, 34), new Vector2(160, 44), "Prize", "इनाम", 26, colour: SoftText);
        list.prize_amount = Text(row, tournamentcontroller.PrizePoolName, new Vector2(-520, 34), 32, ChoiceMark.MarkColour, bold: true, width: 220);
        MenuWidgets.Caption(row, "EntryCaption", new Vector2(-220, -32), new Vector2(240, 44), "Entry fee", "प्रवेश शुल्क", 26, colour: SoftText);
        list.entryfee = Text(row, "entryfee", new Vector2(-220, 30), 34, Rgba.White, bold: true, width: 240);
        // The returned label is dropped here, as it is for the timer and the bonus line. The
        // node's name is the only handle left, which is why it comes from a constant of
        // tournamentcontroller.
        Text(row, tournamentcontroller.RegCountName, new Vector2(90, -32), 28, SoftText, bold: false, width: 300);
        Text(row, tournamentcontroller.TimerName, new Vector2(90, 30), 40, Rgba.White, bold: true, width: 300);
        var reg = row.CreateChild(tournamentcontroller.RegName, new Vector2(430, -20), new Vector2(280, 76));
        reg.Colour = MenuWidgets.PlayColour;
        reg.AddComponent(new Picture { CornerRadius = 24 });
        // Only the click sound is attached here, and with no sound manager the click is silent.
        // The button's label is left blank as well.
        reg.AddComponent<Button>().OnClick.AddListener(() => Settings.soundmanager.instance?.play_button_sound());
        reg.CreateChild("RegLabel", Vector2.Zero, new Vector2(280, 76)).AddComponent(new Label { FontSize = 34, Bold = true });
        Text(row, tournamentcontroller.BonusValueName, new Vector2(430, 48), 24, SoftText, bold: false, width: 360);
        // Occupies the same place under the register button as the bonus line (y 50 against 48),
        // so a row can show only one of the two legibly. Its button gets no listener here.
        var leave = row.CreateChild(tournamentcontroller.LeaveName, new Vector2(430, 50), new Vector2(280, 44));
        leave.Colour = MenuWidgets.CloseColour;
        leave.AddComponent(new Picture { CornerRadius = 18 });
        leave.AddComponent<Button>();
        MenuWidgets.Caption(leave, "LeaveText", Vector2.Zero, new Vector2(280, 44), "Withdraw", "नाम वापस लें", 24, bold: true);
        var prizes = row.CreateChild(tournamentcontroller.PrizeButtonName, new Vector2(690, -20), new Vector2(180, 76));
        prizes.Colour = MenuWidgets.ButtonColour;
        prizes.AddComponent(new Picture { CornerRadius = 24 });
        prizes.AddComponent<Button>().OnClick.AddListener(() => Settings.soundmanager.instance?.play_button_sound());
        MenuWidgets.Caption(prizes, "PrizeButtonText", Vector2.Zero, new Vector2(180, 76), "Prizes", "इनाम", 30, bold: true);
        // Added after the children, so the nodes the controller works with already exist when it
        // joins the row.
        row.AddComponent(new tournamentcontroller());
        row.SetActive(false);
        list.tournamentbox = row;
        return row;
    }

    /// <summary>The prize pop-up: its first child holds four lines, each with its rank and, second, its amount.</summary>
    private static Node BuildPrizeDetails(Node parent)
    {
        // The four lines are centred at y -170, -80, 10 and 100, which leaves 10 between them and
        // room for the title above and the button below.
        var box = Shade(parent, "prize_details_box", "prize_panel", new Vector2(700, 560), out var card);
        (string English, string Hindi)[] ranks = [("1st", "पहला"), ("2nd", "दूसरा"), ("3rd", "तीसरा"), ("4th", "चौथा")];
        for (var i = 0; i < 4; i++)
        {
            var line = card.CreateChild("prize_line_" + i, new Vector2(0, -170 + i * 90), new Vector2(600, 80));
            // The rank is created before the amount, because the amount has to be the line's
            // second child.
            translator.Attach(line.CreateChild("rank", new Vector2(-160, 0), new Vector2(200, 70)), ranks[i].English, ranks[i].Hindi, 34);
            line.CreateChild("amount", new Vector2(140, 0), new Vector2(300, 70)).AddComponent(new Label { FontSize = 34, Bold = true, Colour = ChoiceMark.MarkColour });
        }
        // After the lines, whose positions the pop-up's filling goes by.
        MenuWidgets.Caption(card, "PrizeDetailsTitle", new Vector2(0, -240), new Vector2(600, 60), "Prizes", "इनाम", 40, bold: true);
        MenuWidgets.Button(card, "PrizeDetailsClose", new Vector2(0, 220), new Vector2(240, 70), "Close", "बंद करें", MenuWidgets.ButtonColour, () => box.SetActive(false), 30);
        return box;
    }

    /// <summary>The match-starting overlay; its third child carries the tournament's name and prize.</summary>
    private static Node BuildLoadingBox(Node parent)
    {
        // The card is discarded on purpose: title and text go on the shade itself, which makes the
        // card child 0, the title 1 and the text 2. Moving them into the card would break that
        // lookup. The positions still fit, as the card is centred on the shade.
        var box = Shade(parent, "loading_box", "loading_card", new Vector2(900, 360), out _);
        MenuWidgets.Caption(box, "loading_title", new Vector2(0, -90), new Vector2(860, 70), "Your tournament match is starting", "आपका टूर्नामेंट मैच शुरू हो रहा है", 40, bold: true);
        box.CreateChild("loading_text", new Vector2(0, 40), new Vector2(860, 140)).AddComponent(new Label { FontSize = 36, Wrap = true, Colour = ChoiceMark.MarkColour });
        return box;
    }

    /// <summary>The insufficient-balance pop-up; its second child, the message, is shown with it.</summary>
    private static Node BuildNoBalance(Node parent, MenuLayout menu)
    {
        // As with the loading box, the text goes on the shade, right after the card, to be its
        // second child; the buttons must therefore be created after it.
        var box = Shade(parent, "nobalance", "nobalance_card", new Vector2(820, 400), out _);
        var text = MenuWidgets.Caption(box, "nobalance_text", new Vector2(0, -60), new Vector2(760, 120),
            "Not enough coins for this entry fee", "इस प्रवेश शुल्क के लिए पर्याप्त कॉइन नहीं हैं", 36, bold: true);
        text.Wrap = true;
        MenuWidgets.Button(box, "AddCoinsButton", new Vector2(-150, 100), new Vector2(260, 76), "Add coins", "कॉइन जोड़ें", MenuWidgets.PlayColour, () =>
        {
            box.SetActive(false);
            // Looked up at the click and not while building, so the add-money screen may be built
            // later than this panel. Without one, the pop-up closes, an error is logged and the
            // tournament screen stays open.
            if (menu.Root.GetComponentInChildren<addmoney>(includeInactive: true) is { } topUp)
            {
                // The screens are hidden before the top-up opens; in the opposite order this call
                // could close the screen just opened.
                menu.HideScreens();
                topUp.open_addmoney();
            }
            else
            {
                CustomLogger.ShowErrorLog("No add-money screen on this menu");
            }
        }, 30);
        MenuWidgets.Button(box, "NoBalanceClose", new Vector2(150, 100), new Vector2(260, 76), "Close", "बंद करें", MenuWidgets.ButtonColour, () => box.SetActive(false), 30);
        return box;
    }

    /// <summary>
    /// Returns the component rather than its node, because the callers set it on the row controller
    /// and on matchmaking and extend its coveredScreens. The component is created before the
    /// button, which binds to its issue_refund, and is attached once its countdown label is set.
    /// The message node and the failure icon are passed in, so the outcome can use the pop-up
    /// already built.
    /// </summary>
    private static refund BuildRefund(Node parent, Node message, Sprite fail)
    {
        var box = Shade(parent, "refund", "refund_card", new Vector2(900, 420), out var card);
        MenuWidgets.Caption(card, "refund_title", new Vector2(0, -130), new Vector2(860, 70), "No match this time", "इस बार मैच नहीं हुआ", 42, bold: true);
        MenuWidgets.Caption(card, "refund_text", new Vector2(0, -50), new Vector2(860, 60), "Your entry fee comes back in", "आपका प्रवेश शुल्क वापस आएगा", 32, colour: SoftText);
        var panel = new refund { transaction_message = message, fail = fail };
        panel.remtime = card.CreateChild("remtime", new Vector2(0, 30), new Vector2(300, 90)).AddComponent(new Label { FontSize = 64, Bold = true, Colour = ChoiceMark.MarkColour });
        MenuWidgets.Button(card, "RefundNowButton", new Vector2(0, 140), new Vector2(320, 80), "Refund now", "अभी वापस लें", MenuWidgets.PlayColour, panel.issue_refund, 32);
        box.AddComponent(panel);
        return panel;
    }

    /// <summary>A hidden pop-up: a shade over the whole menu, its card first.</summary>
    private static Node Shade(Node parent, string name, string cardName, Vector2 cardSize, out Node card)
    {
        var node = parent.CreateChild(name, Vector2.Zero, new Vector2(1920, 1080));
        node.Colour = new Rgba(0, 0, 0, 190);
        node.AddComponent(new Picture());
        // Created before anything a caller adds, so it is always child 0 and the callers' own
        // children count from 1.
        card = node.CreateChild(cardName, Vector2.Zero, cardSize);
        card.Colour = MenuWidgets.PanelColour;
        card.AddComponent(new Picture { CornerRadius = 32 });
        // Hidden before the caller adds its content, so a half-built pop-up is never on show;
        // showing it is left to the component that holds the node.
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Makes a label with no text, in a box always 56 high; only the width varies, so a larger font
    /// has to fit that height.
    /// </summary>
    private static Label Text(Node parent, string name, Vector2 position, float size, Rgba colour, bool bold, float width)
        => parent.CreateChild(name, position, new Vector2(width, 56)).AddComponent(new Label { FontSize = size, Bold = bold, Colour = colour });
}

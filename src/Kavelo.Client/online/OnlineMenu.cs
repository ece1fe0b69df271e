/*
 * Assembles the online controls and the panels that cover them as one node tree, and leaves the
 * behaviour to the components it attaches. Build makes a single RoomSetupManager first and hands
 * it to BuildChoices, BuildWaiting and BuildPrivateRoom, which hook buttons to its methods and
 * fill its fields with the input, labels and panels they create. The components join the tree only
 * after that wiring. Positions are offsets from the parent's centre with y growing downwards, so a
 * negative y lies above the middle. Every covering panel starts hidden.
 */
using System.Globalization;
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>
/// The menu's online part on the 1920 x 1080 canvas: the play buttons, seat counts and stakes, the private-room
/// code entry, the public waiting screen, the private-room panel and the loading panel, wired to the connection
/// manager and the matchmaking object. The menu scene adds it under its root.
/// </summary>
public static class OnlineMenu
{
    /// <summary>
    /// The order is the left-to-right order of the stake buttons. Zero is the free entry, which
    /// BuildChoices keeps apart from the staked ones. Each value becomes part of a node name, so
    /// values should be distinct, and the row's centring factor of 1.5 assumes four entries.
    /// </summary>
    public static readonly IReadOnlyList<int> Stakes = [0, 10, 50, 100];
    /// <summary>
    /// Three friends and the local player fill the four seats a match can have. BuildPrivateRoom
    /// centres its row for exactly three slots, so its position formula has to change along with
    /// this number.
    /// </summary>
    public const int FriendSlots = 3;

    /// <summary>
    /// The components a caller may need after building; the nodes themselves are reached through
    /// them.
    /// </summary>
    public sealed record Parts(TempMultiplayerConnectionManager Connection, RoomSetupManager Setup, WaitingForPlayersManager Waiting, PlayWithFriendsClassic PrivatePanel);

    /// <summary>Everything under one node: controls and the panels that cover them.</summary>
    public static Parts Build(Node root) => Build(root, root);

    public static readonly Rgba CardColour = new(0x16, 0x2D, 0x40);
    public static readonly Rgba OpaqueBackdrop = new(0x0B, 0x17, 0x24);
    public static readonly Rgba SoftText = new(0xC8, 0xD6, 0xE5);
    public static readonly Rgba AdvertColour = new(0x9B, 0x51, 0xE0);

    /// <summary>The controls under <paramref name="controlsParent"/>, the waiting, private-room and loading panels under <paramref name="panelsParent"/>, drawn above.</summary>
    public static Parts Build(Node controlsParent, Node panelsParent)
    {
        // Created before the panels node. When both parents are the same root, the later sibling
        // is drawn above, and that is what lets the panels cover these controls.
        var online = controlsParent.CreateChild("Online", Vector2.Zero, new Vector2(1920, 1080));
        var panels = panelsParent.CreateChild("OnlinePanels", Vector2.Zero, new Vector2(1920, 1080));
        // One instance is shared by all three builders. It is attached to a node only near the end
        // of Build, when its input, labels and panels have been assigned.
        var setup = new RoomSetupManager { defaultProfilePic = StaticProfilePicManager.instance.defaultProfileSprite };

        BuildChoices(online, setup);
        var waiting = BuildWaiting(panels, setup);
        var panel = BuildPrivateRoom(panels, setup);

        // Built after the waiting and private-room panels, so it is drawn over either of them
        // while a connection is being made.
        var loading = Overlay(panels, "LoadingPanel", new Vector2(640, 220), out var loadingCard);
        loadingCard.CreateChild("LoadingText", Vector2.Zero, new Vector2(600, 80)).AddComponent(new Label { Content = "Connecting", FontSize = 48, Bold = true });
        var connection = new TempMultiplayerConnectionManager { loadingPanel = loading };

        panels.CreateChild("RoomSetup").AddComponent(setup);
        panels.CreateChild("MultiplayerConnection").AddComponent(connection);
        panels.CreateChild("ChatService").AddComponent<ChatServiceManager>();
        // The starter holds no reference to the chat manager created above: once the lobby is
        // joined it asks the device for one, and connects it only if it has no client yet.
        panels.CreateChild("ChatStarter").AddComponent<OnlineChatStarter>();
        return new Parts(connection, setup, waiting, panel);
    }

    /// <summary>Left: the mode, seat count and stake (a stake press starts); right: the friends' room, created or joined by code.</summary>
    private static void BuildChoices(Node online, RoomSetupManager setup)
    {
        // Centre of the left column. The two mode buttons, 360 wide and 190 to either side, span
        // -710 to 30 and so stay clear of the divider at 60.
        const float left = -340;
        var toOnline = MenuWidgets.Button(online, "PlayOnlineButton", new Vector2(left - 190, -270), new Vector2(360, 84), "Play Online", "ऑनलाइन खेलें", MenuWidgets.ButtonColour, setup.OnClick_PlayOnline, 30);
        var toFriends = MenuWidgets.Button(online, "PlayWithFriendsButton", new Vector2(left + 190, -270), new Vector2(360, 84), "Play with Friends", "दोस्तों के साथ खेलें", MenuWidgets.ButtonColour, setup.OnClick_PlayWithFriends, 30);
        // The two marks test the same flag in opposite senses, so exactly one of the buttons is
        // marked. ChoiceMark asks again on each update, so nothing has to tell it when the mode
        // changes.
        ChoiceMark.Attach(toOnline, () => !GameManager.Instance.PrivateRoomSelected);
        ChoiceMark.Attach(toFriends, () => GameManager.Instance.PrivateRoomSelected);

        Section(online, "PlayersTitle", new Vector2(left, -180), "Players", "खिलाड़ी");
        for (var n = 2; n <= 4; n++)
        {
            // A copy for the lambdas below. A for loop has one shared variable, which is 5 once
            // the loop ends, so without the copy each button would select five seats.
            var seats = n;
            var text = n.ToString(CultureInfo.InvariantCulture);
            // Three seats is the middle of the row: n = 2, 3 and 4 give x = -580, -340 and -100,
            // leaving gaps of 20 between buttons 220 wide.
            var button = MenuWidgets.Button(online, $"Players{n}Button", new Vector2(left + (n - 3) * 240, -110), new Vector2(220, 90),
                text + " Players", text + " खिलाड़ी", new Rgba(0x2D, 0x9C, 0xDB), () => setup.OnClickNumberOfPlayers(seats), 32);
            ChoiceMark.Attach(button, () => TempGameManager.instance.numberOfPlayers == seats);
        }

        Section(online, "StakeTitle", new Vector2(left, -10), "Stake", "दांव");
        // Paid stakes and the free one are collected separately because OnlineMenuView receives
        // them as separate fields; the free button stays null if Stakes holds no zero.
        var staked = new List<Node>();
        Button? free = null;
        for (var i = 0; i < Stakes.Count; i++)
        {
            // Declared inside the loop body, so each button's handler keeps its own stake rather
            // than the final value of the index.
            var stake = Stakes[i];
            var text = stake.ToString(CultureInfo.InvariantCulture);
            // Subtracting 1.5 centres four buttons on the column: i = 0 gives x = -617.5 and i = 3
            // gives x = -62.5, with gaps of 15 between them.
            var button = MenuWidgets.Button(online, $"Bet{stake}Button", new Vector2(left + (i - 1.5f) * 185, 65), new Vector2(170, 90),
                "Coin " + text, "कॉइन " + text, new Rgba(0xE6, 0x7E, 0x22), () => setup.OnClick_BetAmount(stake), 30);
            // A press starts at once (a public search or a private room): no option stays ticked.
            if (stake > 0) staked.Add(button.Node);
            else free = button;
        }
        // Built without text; its translator is passed to OnlineMenuView below, which is where the
        // wording comes from.
        var hint = MenuWidgets.Caption(online, "StakeHint", new Vector2(left, 150), new Vector2(760, 40), "", "", 26, colour: SoftText);

        MenuWidgets.Caption(online, "AdsHint", new Vector2(left, 250), new Vector2(760, 40), "Watch a video to earn bonus coins", "बोनस कॉइन पाने के लिए वीडियो देखें", 26, colour: SoftText);
        MenuWidgets.Button(online, "WatchAdsButton", new Vector2(left, 320), new Vector2(360, 84), "Watch Ads", "विज्ञापन देखें", AdvertColour, setup.WatchAdsForExtraBonus, 30);

        var divider = online.CreateChild("OnlineDivider", new Vector2(60, 30), new Vector2(4, 700));
        divider.Colour = new Rgba(255, 255, 255, 40);
        // Purely decorative, so it is kept out of hit testing, as the other ornamental pictures
        // are.
        divider.AddComponent(new Picture { RaycastTarget = false });

        const float right = 410;
        // The card is added first because the captions, input and buttons that follow are its
        // siblings, not its children; added later, it would be drawn over them. Its edges lie at x
        // = 100 and x = 720.
        Card(online, "FriendsCard", new Vector2(right, 30), new Vector2(620, 720));
        Section(online, "FriendsTitle", new Vector2(right, -280), "Play with friends", "दोस्तों के साथ खेलें");
        MenuWidgets.Caption(online, "CreateHint", new Vector2(right, -220), new Vector2(580, 40), "Create a room and share its code", "रूम बनाएँ और उसका कोड भेजें", 26, colour: SoftText);
        MenuWidgets.Button(online, "CreatePrivateRoomButton", new Vector2(right, -140), new Vector2(420, 90), "Create Room", "रूम बनाएँ", MenuWidgets.PlayColour, setup.OnClick_CreatePrivateRoom, 34);
        MenuWidgets.Caption(online, "FriendsOr", new Vector2(right, -45), new Vector2(580, 40), "or", "या", 28, bold: true, colour: SoftText);
        MenuWidgets.Caption(online, "JoinHint", new Vector2(right, 10), new Vector2(580, 40), "Have a code? Join your friend's room", "कोड है? दोस्त के रूम में जुड़ें", 26, colour: SoftText);
        var codeNode = online.CreateChild("RoomIdInput", new Vector2(right, 100), new Vector2(420, 90));
        codeNode.AddComponent(new Picture { CornerRadius = 18 });
        // The same input goes to RoomSetupManager, whose join handler is hooked to the button
        // below, and to OnlineMenuView. The limit of six characters has to match the length of the
        // room codes.
        setup.roomIdInput = codeNode.AddComponent(new TextInput { Placeholder = "Room code", CharacterLimit = 6, Kind = TextInputKind.Number, FontSize = 44 });
        MenuWidgets.Button(online, "JoinPrivateRoomButton", new Vector2(right, 210), new Vector2(420, 90), "Join", "जुड़ें", MenuWidgets.ButtonColour, setup.JoinPlayerPrivateRoom, 34);
        var joinError = MenuWidgets.Caption(online, "JoinError", new Vector2(right, 300), new Vector2(600, 70), "", "", 24, colour: new Rgba(255, 140, 130));
        joinError.Wrap = true;
        // The translator is handed over rather than the label, so an error can be given in both
        // languages. The node is hidden below, so setting a text is not enough: it must also be
        // activated.
        setup.joinError = joinError.Node.RequireComponent<translator>();
        joinError.Node.SetActive(false);

        // Attached last, when every control it refers to exists. Its freeColour repeats the orange
        // given to the stake buttons above, so the two values need to be changed together.
        online.AddComponent(new OnlineMenuView
        {
            hint = hint.Node.GetComponent<translator>()!,
            codeInput = setup.roomIdInput,
            stakedButtons = staked,
            freeButton = free,
            freeColour = new Rgba(0xE6, 0x7E, 0x22),
        });
    }

    /// <summary>The public waiting screen: the seats (picture and name), the search status and Back.</summary>
    private static WaitingForPlayersManager BuildWaiting(Node panels, RoomSetupManager setup)
    {
        var waitingPanel = Overlay(panels, "WaitingForPlayersPanel", new Vector2(1400, 800), out var card, opaque: true);
        MenuWidgets.Caption(card, "WaitingTitle", new Vector2(0, -330), new Vector2(900, 70), "Finding a match", "मैच ढूँढा जा रहा है", 48, bold: true);
        // Holds the texts and seats that change during a search. They are created empty here, and
        // the bot notice is hidden until it is wanted.
        var view = new WaitingSeatsView
        {
            summary = Dynamic(card, "WaitingSummary", new Vector2(0, -262), 30, SoftText, false),
            status = Dynamic(card, "WaitingStatus", new Vector2(0, -190), 44, ChoiceMark.MarkColour, true),
            note = Dynamic(card, "WaitingNote", new Vector2(0, 310), 26, SoftText, false),
            botNotice = BotDiceNotice.Attach(card, "WaitingBotNotice", new Vector2(0, 360), new Vector2(1300, 60), 22, SoftText).Node,
        };
        view.botNotice!.SetActive(false);
        var waiting = new WaitingForPlayersManager();
        // Four seats are built whatever the seat count chosen, since the screen is made once for
        // all matches. Index i means the same seat in playerAvatars, seatFrames and seatNames, so
        // the three lists must be filled together and in order.
        for (var i = 0; i < 4; i++)
        {
            var frame = Card(card, $"WaitingSeat_{i}", new Vector2((i - 1.5f) * WaitingSeatsView.SeatSpacing, 50), new Vector2(260, 330));
            var avatar = frame.CreateChild($"WaitingAvatar_{i}", new Vector2(0, -40), new Vector2(200, 200));
            // A radius of 100 is half the picture's side of 200, which makes it a circle. The
            // picture is the default one until a player is found.
            avatar.AddComponent(new Picture { Sprite = StaticProfilePicManager.instance.defaultProfileSprite, RaycastTarget = false, CornerRadius = 100 });
            avatar.AddComponent(new Animator { State = WaitingForPlayersManager.SearchingState });
            waiting.playerAvatars.Add(avatar);
            view.seatFrames.Add(frame);
            // The width of 250 replaces the default of 1200, so a name stays within its frame of
            // 260.
            view.seatNames.Add(Dynamic(frame, $"WaitingName_{i}", new Vector2(0, 115), 30, Rgba.White, true, 250));
        }
        // Shared by the corner button and "Choose again", so both leave in the same way: the
        // manager is told first, while its panel is still active, and then the panel is hidden.
        void Back()
        {
            waiting.OnClickBack_Btn();
            waitingPanel.SetActive(false);
        }
        MenuWidgets.Button(card, "WaitingBackButton", new Vector2(-560, -330), new Vector2(200, 80), "Back", "वापस", MenuWidgets.ButtonColour, Back, 32);
        view.backWhenEnded = MenuWidgets.Button(card, "WaitingEndedBackButton", new Vector2(0, 252), new Vector2(380, 64), "Choose again", "फिर से चुनें", MenuWidgets.PlayColour, Back, 30).Node;
        view.backWhenEnded.SetActive(false);
        waitingPanel.AddComponent(waiting);
        waitingPanel.AddComponent(view);
        // Gives the setup manager the whole screen, which starts hidden, so that it can be opened
        // from there.
        setup.waitingForPlayersPanel = waitingPanel;
        return waiting;
    }

    /// <summary>The private room: its code big with share, the local player, the friend slots, what happens next and Start.</summary>
    private static PlayWithFriendsClassic BuildPrivateRoom(Node panels, RoomSetupManager setup)
    {
        var privateNode = Overlay(panels, "PlayWithFriendsPanel", new Vector2(1400, 860), out var card, opaque: true);
        MenuWidgets.Caption(card, "PrivateTitle", new Vector2(0, -370), new Vector2(900, 70), "Play with friends", "दोस्तों के साथ खेलें", 48, bold: true);
        // Panel and view are filled step by step below and attached to the screen's node at the
        // end, when their lists and labels are complete.
        var panel = new PlayWithFriendsClassic();
        var view = new PrivateRoomView();

        var me = card.CreateChild("MyImage", new Vector2(-450, -215), new Vector2(160, 160));
        panel.myImage = me.AddComponent(new Picture { RaycastTarget = false, CornerRadius = 80 });
        panel.myName = card.CreateChild("MyName", new Vector2(-450, -105), new Vector2(360, 50)).AddComponent(new Label { FontSize = 30, Bold = true });

        var codeBox = Card(card, "RoomCodeBox", new Vector2(110, -210), new Vector2(560, 220));
        MenuWidgets.Caption(codeBox, "RoomCodeCaption", new Vector2(0, -75), new Vector2(520, 40), "Room code", "रूम कोड", 28, colour: SoftText);
        panel.roomIdText = codeBox.CreateChild("RoomIdText", new Vector2(0, 15), new Vector2(520, 110)).AddComponent(new Label { FontSize = 88, Bold = true, Colour = ChoiceMark.MarkColour });
        // Both the panel and the setup manager hold this one label, so whichever writes the code
        // last decides what is shown.
        setup.roomIdText = panel.roomIdText;
        MenuWidgets.Button(card, "ShareButton", new Vector2(530, -210), new Vector2(240, 90), "Copy / Share", "कॉपी / शेयर", MenuWidgets.ButtonColour, setup.share_joincode, 30);

        // The slots sit at x = -320, 0 and 320. Slot k has the same index in freeMarks,
        // playerAvatar and playersJoinedInfo, so an entry must be added to all three in each pass.
        for (var k = 0; k < FriendSlots; k++)
        {
            var frame = Card(card, $"AvatarFrame_{k}", new Vector2((k - 1) * 320, 110), new Vector2(260, 280));
            // Groups the placeholder circle and the "Waiting…" caption under one node, so a single
            // switch shows or hides both.
            var free = frame.CreateChild($"FriendWaiting_{k}", Vector2.Zero, new Vector2(260, 280));
            var circle = free.CreateChild($"FriendWaitingCircle_{k}", new Vector2(0, -30), new Vector2(160, 160));
            circle.Colour = new Rgba(0x2A, 0x4A, 0x66);
            circle.AddComponent(new Picture { CornerRadius = 80, RaycastTarget = false });
            MenuWidgets.Caption(free, $"FriendWaitingText_{k}", new Vector2(0, 95), new Vector2(240, 50), "Waiting…", "प्रतीक्षा…", 28, colour: SoftText);
            view.freeMarks.Add(free);
            // Takes the same place as the placeholder circle and is created after it, so it is
            // drawn on top; the name likewise shares the caption's place. The placeholder
            // therefore has to be hidden once a friend fills the slot.
            var image = frame.CreateChild($"FriendImage_{k}", new Vector2(0, -30), new Vector2(160, 160)).AddComponent(new Picture { RaycastTarget = false, CornerRadius = 80 });
            var name = frame.CreateChild($"FriendName_{k}", new Vector2(0, 95), new Vector2(240, 50)).AddComponent(new Label { FontSize = 30, Bold = true });
            panel.playerAvatar.Add(frame);
            panel.playersJoinedInfo.Add(new PlayerInfo { playerImage = image, playName = name });
        }
        view.status = Dynamic(card, "PrivateStatus", new Vector2(0, 272), 28, SoftText, false, 1200);
        // Clear of the card's lower edge, as the other buttons are of theirs.
        panel.plyBtn = MenuWidgets.Button(card, "PrivateStartButton", new Vector2(0, 352), new Vector2(360, 96), "Start", "शुरू करें", MenuWidgets.PlayColour, panel.OnClick_PlayBtn, 40);
        view.setup = setup;
        // Has exactly the position and size of Start, so only one of the two should be visible at
        // a time. It starts hidden, and the view receives its node to switch it.
        view.retryButton = MenuWidgets.Button(card, "PrivateRetryButton", new Vector2(0, 352), new Vector2(360, 96), "Try again", "फिर कोशिश करें", MenuWidgets.PlayColour, setup.OnClick_RetryPrivateRoom, 40).Node;
        view.retryButton.SetActive(false);
        MenuWidgets.Button(card, "PrivateBackButton", new Vector2(-560, -370), new Vector2(200, 80), "Back", "वापस", MenuWidgets.ButtonColour, () =>
        {
            // The setup manager ends the private room before the screen goes; hiding the node
            // alone would only close the picture of it.
            setup.DisablePrivateRoom();
            privateNode.SetActive(false);
        }, 32);
        privateNode.AddComponent(panel);
        privateNode.AddComponent(view);
        setup.playWithFriendsWaitingForPlayersInClassicPanel = privateNode;
        return panel;
    }

    /// <summary>
    /// A hidden screen over the whole menu: a backdrop that catches clicks and a rounded card in the middle. A screen
    /// that opens over another screen hides it whole (opaque), so no edge or close button of the one beneath shows.
    /// </summary>
    private static Node Overlay(Node parent, string name, Vector2 cardSize, out Node card, bool opaque = false)
    {
        var panel = parent.CreateChild(name, Vector2.Zero, new Vector2(1920, 1080));
        // The see-through variant is black at an alpha of 200 out of 255, so the menu beneath
        // stays faintly visible.
        panel.Colour = opaque ? OpaqueBackdrop : new Rgba(0, 0, 0, 200);
        // Unlike the decorative pictures, this one does not switch RaycastTarget off, because it
        // has to keep clicks from reaching the menu below.
        panel.AddComponent(new Picture());
        card = panel.CreateChild(name + "Card", Vector2.Zero, cardSize);
        card.Colour = MenuWidgets.PanelColour;
        card.AddComponent(new Picture { CornerRadius = 32 });
        // Hidden from the start, so whoever receives the panel has to activate it. The card is
        // handed out separately because content is placed relative to it, while showing and hiding
        // applies to the panel.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A rounded background that ignores clicks. Nodes created under the returned card are
    /// positioned from its centre; a caller that places content beside it instead must create the
    /// card first.
    /// </summary>
    private static Node Card(Node parent, string name, Vector2 position, Vector2 size)
    {
        var card = parent.CreateChild(name, position, size);
        card.Colour = CardColour;
        card.AddComponent(new Picture { CornerRadius = 28, RaycastTarget = false });
        return card;
    }

    /// <summary>
    /// Headings share the gold used by ChoiceMark, so a change to that colour recolours both.
    /// </summary>
    private static void Section(Node parent, string name, Vector2 position, string english, string hindi)
        => MenuWidgets.Caption(parent, name, position, new Vector2(700, 50), english, hindi, 34, bold: true, colour: ChoiceMark.MarkColour);

    /// <summary>A two-language line whose texts a view sets each frame.</summary>
    private static translator Dynamic(Node parent, string name, Vector2 position, float fontSize, Rgba colour, bool bold, float width = 1200)
        => MenuWidgets.Caption(parent, name, position, new Vector2(width, 50), "", "", fontSize, bold, colour).Node.GetComponent<translator>()!;
}

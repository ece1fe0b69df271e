/*
 * Assembles the whole node tree of a match board in one pass and hands it back without starting
 * anything. Build creates the match manager first, because nearly every part takes a reference to
 * it, then fills its fields as cells, seats, pawns, panels and labels come into being, and
 * attaches it to the tree near the end. The private builders each make one branch and return or
 * assign the piece that the manager or a seat has to reach later. Sibling order decides what lies
 * over what, so the order of the creation calls matters. Positions are offsets from the parent's
 * centre, with negative y upwards.
 */
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Match;

/// <summary>
/// Builds the board screens ("offlineplay" and "Terminate Mode") on the 1920 x 1080 design canvas from
/// <see cref="BoardLayout"/>: the board with its cells and pawns in the centre, a seat display in each corner, the
/// clock, banners, panels and the match manager, wired together so that the renderer only draws nodes.
/// </summary>
public static class MatchScene
{
    /// <summary>
    /// Also the scene that play again falls back to when the device reports no active scene.
    /// </summary>
    public const string OfflinePlay = "offlineplay";
    /// <summary>
    /// Build compares the scene name with this one to choose the board picture; the rest of the
    /// tree is the same for both names.
    /// </summary>
    public const string TerminateMode = "Terminate Mode";
    /// <summary>A pawn's size before the match scales it; the board's settings below fit one, two, three or four inside a cell.</summary>
    public const float PawnSize = 56;
    // With these, a pawn alone fills most of its cell and a group of two to four is laid out inside it, each smaller.
    public const float OnCellScale = 0.9f;
    /// <summary>
    /// Full size for a pawn that may be chosen: 56 units against the 50.4 of a resting one (56 x
    /// 0.9).
    /// </summary>
    public const float HighlightOnCellScale = 1.0f;
    /// <summary>
    /// Replaces the manager's own default of 20 for cellPawnOffset, which Build overwrites together
    /// with the two scales.
    /// </summary>
    public const float GroupOffset = 9;
    /// <summary>
    /// Also the most values a pop-up can offer: MovesPopUpManager stops filling at the last button,
    /// so a fourth value in the pawn's list would get none.
    /// </summary>
    public const int PopUpButtons = 3;
    /// <summary>Marks a board piece for the renderer, which rings it while it may be moved.</summary>
    public const string PieceTag = "piece";

    /// <summary>
    /// Hands over functions rather than finished trees, so registering builds nothing and both
    /// scenes can be registered before either is opened.
    /// </summary>
    public static void Register(Device device)
    {
        device.Scenes.Register(OfflinePlay, () => Build(OfflinePlay));
        device.Scenes.Register(TerminateMode, () => Build(TerminateMode));
    }

    /// <summary>
    /// Returns a detached root. The steps depend on each other: cells before paths, paths before
    /// pawns, the quit question before the button that opens it, and the results before the prize
    /// table's link to them.
    /// </summary>
    public static Node Build(string sceneName, BoardLayout? layout = null)
    {
        layout ??= BoardLayout.Classic;
        var root = new Node(sceneName);
        var gameplayNode = new Node("Gameplay");
        // Created before the nodes so that cells, seats and pop-ups can hold it, but not yet part
        // of the tree. The three settings replace the manager's smaller defaults, which do not
        // suit this pawn and cell size.
        var gameplay = new OfflineGameplay
        {
            whenInsideTheBoard = new Vector3(OnCellScale),
            highlightInsideBoardScale = new Vector3(HighlightOnCellScale),
            cellPawnOffset = GroupOffset,
        };

        var board = root.CreateChild("Board", Vector2.Zero, new Vector2(BoardLayout.BoardSize, BoardLayout.BoardSize));
        board.AddComponent(new Picture { Sprite = Sprite.Named(sceneName == TerminateMode ? "board:terminate" : "board"), RaycastTarget = false });
        var cellsNode = board.CreateChild("Cells");
        // Indexed by cell id, not by position in the list, so the layout's ids must be unique and
        // run from 0 to Count - 1. A higher id would throw, and a gap would leave a null that a
        // path could pick up.
        var cells = new CellManager[layout.Cells.Count];
        // Protection is tested before kind when the tag is chosen, so a protected track cell is
        // tagged cell:protected, not cell:track.
        foreach (var cell in layout.Cells)
        {
            var node = cellsNode.CreateChild(cell.Name, cell.Position, new Vector2(BoardLayout.CellSize, BoardLayout.CellSize));
            // A hint for the renderer, which paints the cells from the board data.
            node.Tag = cell.IsProtected ? "cell:protected" : cell.Kind == BoardCellKind.Track ? "cell:track" : cell.Kind == BoardCellKind.Home ? "cell:home" : "cell:lane";
            cells[cell.Id] = node.AddComponent(new CellManager { isProtectedPlace = cell.IsProtected, cell = cell, gameplay = gameplay });
        }

        // Pawns sit beside the cells under the same board, so a cell's position can be used
        // unchanged as a pawn's. Being created after the cells, they lie over them.
        var pawnsNode = board.CreateChild("Pawns");
        var seatsNode = root.CreateChild("Seats");
        // Slot order becomes the order of the manager's seat list. OpenMatch relies on it: slot 0
        // receives the local player, and for smaller matches slots are removed by their index in
        // that list.
        foreach (var slot in layout.Slots)
        {
            // A step swells the pawn only a little: the hop's arc and squash carry the motion.
            var seat = new OfflinePlayerController { gameplay = gameplay, slot = slot, startScaleWhileMove = new Vector3(OnCellScale * 1.1f), endScaleWhileEnd = new Vector3(OnCellScale) };
            var seatNode = seatsNode.CreateChild($"Seat_{slot.Index}", slot.Corner, new Vector2(380, 300));
            // The list starts at index 0, so the face for value v is at v - 1: a rolled 6 is at
            // index 5.
            seat.diceSprites = Enumerable.Range(1, 6).Select(v => Sprite.Named($"dice:{v}")).ToList();
            seat.diceMovePrefab = BuildValueTemplate(seatNode, slot.Index);
            seat.playerInfoUIController = BuildDisplay(seatNode, slot, gameplay);
            // Turns the slot's cell ids into the shared CellManager objects, so seats whose paths
            // cross meet on the same instance. The array is also shared by the seat's four pawns
            // and must not be altered for one of them.
            var path = slot.Path.Select(id => cells[id]).ToArray();
            // The position k in seat.pawns is the pawn index that match events and the rules use,
            // so the order must not change after this.
            for (var k = 0; k < 4; k++) seat.pawns.Add(BuildPawn(pawnsNode, slot, k, path, gameplay));
            seatNode.AddComponent(seat);
            gameplay.OfflinePlayerControllers.Add(seat);
        }

        var clock = root.CreateChild("TimerText", new Vector2(705, 0), new Vector2(300, 80));
        // The text stands until the clock starts; then the manager rewrites it on every update in
        // whole minutes and seconds, so 125.7 seconds left reads 02:05.
        gameplay.timerText = clock.AddComponent(new Label { Content = "00:00", FontSize = 56, Bold = true });
        // Where the clock stands online, ending above the seed line below it.
        var endNote = root.CreateChild("MatchEndNote", new Vector2(705, -22), new Vector2(440, 120));
        var noteText = translator.Attach(endNote, "", "", 28);
        noteText.Wrap = true;
        endNote.AddComponent(new MatchEndNote { clock = clock, text = noteText });
        gameplay.seedFingerprint = SeedFingerprint.Build(root, new Vector2(705, 70));
        root.CreateChild("Sounds").AddComponent<soundmanager>();
        var quitPopUp = BuildQuitPopUp(root, gameplay);
        var quit = root.CreateChild("QuitButton", new Vector2(-880, -480), new Vector2(90, 90));
        quit.AddComponent(new Picture { Sprite = Sprite.Named("button:quit") });
        // Opens the question only; the match is not left until the pop-up's own button is pressed.
        quit.AddComponent<Button>().OnClick.AddListener(quitPopUp.Show);

        // The manager shows each of these two banners for 1.5 seconds, and a repeat within that
        // time cancels the earlier hiding and starts the count again.
        gameplay.homebox = Banner(root, "HomeBanner", "home", "Pawn reached home!", "गोटी घर पहुँची!");
        gameplay.skipbox = Banner(root, "SkipBanner", "skip", "Turn skipped", "बारी छूट गई");
        BuildFinalPanel(root, gameplay);

        // Left active, unlike the other panels: it covers the board from the opening until
        // StartGame hides it, either after the countdown or at once for private rooms, replays and
        // returns.
        var waiting = root.CreateChild("WaitingPanel", Vector2.Zero, new Vector2(1920, 1080));
        waiting.Colour = new Rgba(0, 0, 0, 160);
        waiting.AddComponent(new Picture());
        translator.Attach(waiting.CreateChild("WaitingTitle", new Vector2(0, -60), new Vector2(900, 80)), "Starting the match", "मैच शुरू हो रहा है", 48);
        // Starts at 9 because Countdown waits a second before it first writes, and then writes 8.
        // It goes on down to 0 and starts the game at once, nine seconds in all.
        gameplay.countdownText = waiting.CreateChild("Countdown", new Vector2(0, 40), new Vector2(300, 120)).AddComponent(new Label { Content = "9", FontSize = 96, Bold = true });
        gameplay.waitingForPlayersPanel = waiting;

        var loader = root.CreateChild("Loader", Vector2.Zero, new Vector2(1920, 1080));
        loader.Colour = new Rgba(0, 0, 0, 120);
        loader.AddComponent(new Picture { Sprite = Sprite.Named("loader") });
        // Shown by the manager while a room is being left, and hidden again when the room is gone
        // or the results appear.
        loader.SetActive(false);
        gameplay.loader = loader;

        gameplay.errorPanelController = BuildErrorPanel(root, gameplay);
        // The prize table is made before the results screen exists, so its link to that screen is
        // filled in two lines further down.
        var prizes = Online.PrizeTable.Build(root, gameplay, null);
        gameplay.wonUI = ResultsScreen.Build(root, gameplay);
        // The cast gives null, not an exception, should the results screen be another kind of
        // IWonUI.
        prizes.wonui = gameplay.wonUI as WonUIController;
        // In the band above the board, clear of the results' title.
        var notice = root.CreateChild("DepartureNotice", new Vector2(0, -502), new Vector2(900, 56));
        notice.Colour = new Rgba(0x3A, 0x0E, 0x0E, 235);
        notice.AddComponent(new Picture { CornerRadius = 28, RaycastTarget = false });
        var noticeText = notice.CreateChild("DepartureText", Vector2.Zero, new Vector2(860, 50)).AddComponent(new Label { FontSize = 34, Bold = true, ShrinkToFit = true });
        notice.AddComponent(new DepartureNotice { gameplay = gameplay, text = noticeText });
        // Leaving stays possible during the countdown, over the waiting panel.
        quit.SetAsLastSibling();
        // Raised after the quit button so that the open question covers the button as well as the
        // panels built since.
        quitPopUp.Node.SetAsLastSibling();
        // Comes last of the three, so the seed's help lies over the quit question too. A panel
        // added to the root after this line would cover it.
        gameplay.seedFingerprint.help.SetAsLastSibling();
        // Lives among the pawns so that it shares their coordinates, and at 1.6 pawn sizes (89.6
        // units) it rings a pawn with room to spare. It stays hidden until KeyboardPlay, which is
        // handed it below, needs it.
        var cursor = pawnsNode.CreateChild("PawnCursor", Vector2.Zero, new Vector2(PawnSize * 1.6f, PawnSize * 1.6f));
        cursor.Colour = MenuWidgets.FocusColour;
        cursor.AddComponent(new Picture { Sprite = Sprite.Named("ring"), RaycastTarget = false });
        cursor.SetActive(false);
        // Attached after all its seats, labels and panels are set, because its Start opens the
        // match straight from those fields. Assign any new screen element above this line.
        gameplayNode.AddComponent(gameplay);
        gameplayNode.AddComponent(new KeyboardPlay { gameplay = gameplay, quitPopUp = quitPopUp, cursor = cursor });
        root.AddChild(gameplayNode);
        return root;
    }

    /// <summary>
    /// The outer node carries the position and the button, while the picture is a child that can
    /// move or scale by itself. The path must hold at least one cell with its board data set, since
    /// the pawn is placed on the first.
    /// </summary>
    private static PawnController BuildPawn(Node parent, SeatSlot slot, int k, CellManager[] path, OfflineGameplay gameplay)
    {
        var node = parent.CreateChild($"Pawn_{slot.Index}_{k}", path[0].cell!.Position, new Vector2(PawnSize, PawnSize));
        node.Tag = PieceTag;
        // Off at first, so a pawn cannot be tapped before its seat has a value to choose a pawn
        // for.
        var button = node.AddComponent(new Button { Interactable = false });
        var picture = node.CreateChild("Picture", Vector2.Zero, new Vector2(PawnSize, PawnSize));
        picture.AddComponent(new Picture { Sprite = Sprite.Named($"pawn:{slot.ColourName}"), RaycastTarget = false });
        var pawn = new PawnController { path = path, _selectionButton = button, gameplay = gameplay };
        // The count of a stack, on the pawn's shoulder where the head and the mark stay clear.
        var badge = picture.CreateChild($"StackCount_{slot.Index}_{k}", new Vector2(PawnSize * 0.36f, PawnSize * 0.3f), new Vector2(PawnSize * 0.5f, PawnSize * 0.5f));
        badge.Colour = new Rgba(0x14, 0x18, 0x22);
        // The badge is 28 units wide (half a pawn) and the radius is 14, which makes it a disc.
        badge.AddComponent(new Picture { CornerRadius = PawnSize * 0.25f, RaycastTarget = false });
        pawn.stackCount = badge.CreateChild("Count", Vector2.Zero, new Vector2(PawnSize * 0.5f, PawnSize * 0.5f)).AddComponent(new Label { FontSize = 24, Bold = true });
        badge.SetActive(false);

        // The pop-up scales with its pawn; its sizes are in the pawn's own units.
        const float option = PawnSize * 0.9f, gap = PawnSize;
        // With three buttons this is 188 x 67.2 units, centred 70 above the pawn. Its lower edge
        // is at -36.4 and the pawn's top at -28, which leaves a gap of 8.4.
        var popUpNode = node.CreateChild($"MovesPopUp_{slot.Index}_{k}", new Vector2(0, -PawnSize * 1.25f), new Vector2(PopUpButtons * gap + 20, gap * 1.2f));
        popUpNode.AddComponent(new Picture { Sprite = Sprite.Named("popup"), RaycastTarget = false });
        // Pawn and pop-up refer to each other: the pop-up reads the pawn's available moves and
        // starts its walk, and the pawn is given the pop-up below. That is why the pawn object is
        // made first.
        var popUp = new MovesPopUpManager { _pawnController = pawn };
        for (var o = 0; o < PopUpButtons; o++)
        {
            // Centres the row for any button count: with three, the factors -1, 0 and 1 give x =
            // -56, 0 and 56. Each button is 50.4 wide, so 5.6 units separate neighbours.
            var optionNode = popUpNode.CreateChild($"Option_{slot.Index}_{k}_{o}", new Vector2((o - (PopUpButtons - 1) / 2f) * gap, -gap * 0.08f), new Vector2(option, option));
            optionNode.AddComponent(new Picture { Sprite = Sprite.Named("dice:1") });
            var optionButton = optionNode.AddComponent<Button>();
            var text = optionNode.CreateChild("Text", Vector2.Zero, new Vector2(option, option)).AddComponent(new Label { FontSize = 28 });
            // Order matters: the pop-up puts the k-th available value on the k-th button, so they
            // must be added from left to right.
            popUp.availableDiceOptionProperties.Add(optionNode.AddComponent(new AvailableDiceOptionProperty { _btn = optionButton, _tmpText = text }));
        }
        popUpNode.AddComponent(popUp);
        popUpNode.SetActive(false);
        pawn._movesPopUpManager = popUp;
        // A child of the pawn's node, not of its picture, so it does not take part when the
        // picture alone is moved or scaled.
        var burst = node.CreateChild($"Burst_{slot.Index}_{k}", Vector2.Zero, new Vector2(PawnSize * 2, PawnSize * 2));
        burst.Colour = slot.Colour;
        burst.AddComponent(new Picture { Sprite = Sprite.Named("burst"), RaycastTarget = false });
        burst.AddComponent<CanvasGroup>();
        burst.SetActive(false);
        pawn.hop = node.AddComponent(new PawnHop { picture = picture, burst = burst, gameplay = gameplay });
        node.AddComponent(pawn);
        return pawn;
    }

    /// <summary>
    /// The template is kept inactive so that it is not itself seen as a value on the seat; the seat
    /// holds it as diceMovePrefab.
    /// </summary>
    private static Node BuildValueTemplate(Node seatNode, int index)
    {
        var template = seatNode.CreateChild($"ValueTemplate_{index}", Vector2.Zero, new Vector2(44, 44));
        template.AddComponent(new Picture { Sprite = Sprite.Named("dice:1"), RaycastTarget = false });
        template.SetActive(false);
        return template;
    }

    /// <summary>
    /// The controller object is made early because button handlers and fields need it, and is
    /// attached once the nodes are there. Names carry the slot index so that the same part can be
    /// told apart between seats.
    /// </summary>
    private static PlayerInfoUIController BuildDisplay(Node seatNode, SeatSlot slot, OfflineGameplay gameplay)
    {
        var i = slot.Index;
        var display = seatNode.CreateChild($"Display_{i}", Vector2.Zero, new Vector2(380, 300));
        var back = display.CreateChild($"SeatBack_{i}", Vector2.Zero, new Vector2(380, 300));
        back.Colour = slot.Colour.WithAlpha(60);
        back.AddComponent(new Picture { Sprite = Sprite.Named("seat"), RaycastTarget = false });
        var ui = new PlayerInfoUIController { gameplay = gameplay };
        var avatar = display.CreateChild($"Avatar_{i}", new Vector2(-120, -75), new Vector2(100, 100));
        ui.playerImage = avatar.AddComponent(new Picture { Sprite = Sprite.Named("avatar:default"), CornerRadius = 50 });
        // An invisible button over the avatar; it has no picture of its own and opens the seat's
        // statistics.
        var statsButton = avatar.CreateChild($"StatsButton_{i}", Vector2.Zero, new Vector2(100, 100));
        statsButton.AddComponent<Button>().OnClick.AddListener(ui.ShowPlayerInfo);
        // Over the picture while the seat's player is away, with the seconds left to come back.
        // Across the picture's lower part, clear of the name and the turn arrow; a long text is drawn smaller.
        var away = avatar.CreateChild($"Away_{i}", new Vector2(0, 30), new Vector2(112, 36));
        away.Colour = new Rgba(0x10, 0x18, 0x28, 230);
        away.AddComponent(new Picture { CornerRadius = 12, RaycastTarget = false });
        ui.awayText = away.CreateChild($"AwayText_{i}", Vector2.Zero, new Vector2(106, 34))
            .AddComponent(new Label { FontSize = 22, Bold = true, ShrinkToFit = true, Colour = new Rgba(0xFF, 0xD2, 0x4A) });
        away.SetActive(false);
        ui.playerName = display.CreateChild($"Name_{i}", new Vector2(50, -100), new Vector2(220, 50)).AddComponent(new Label { FontSize = 30, Bold = true });
        ui.scoreInfo = display.CreateChild($"Score_{i}", new Vector2(50, -40), new Vector2(220, 70)).AddComponent(new Label { Content = "Score \n0", FontSize = 26 });
        ui.turnInfo = display.CreateChild($"TurnInfo_{i}", new Vector2(0, 128), new Vector2(300, 40)).AddComponent(new Label { FontSize = 24 });

        // Groups the timer ring, the dice and the arrow, so hiding this one node hides all three,
        // as it is at the start.
        var diceUI = display.CreateChild($"DiceUI_{i}", new Vector2(-40, 42), new Vector2(130, 130));
        // At 130 units around a dice of 100, the ring leaves 15 visible on each side.
        var timerRing = diceUI.CreateChild($"TimerRing_{i}", Vector2.Zero, new Vector2(130, 130));
        ui.timerFillImage = timerRing.AddComponent(new Picture { Sprite = Sprite.Named("ring"), FillMethod = FillMethod.Radial, RaycastTarget = false });
        timerRing.SetActive(false);
        var dice = diceUI.CreateChild($"Dice_{i}", Vector2.Zero, new Vector2(100, 100));
        dice.AddComponent(new Picture { Sprite = Sprite.Named("star") });
        // Not pressable until the seat is given the turn, so a tap before that rolls nothing.
        ui.diceBtn = dice.AddComponent(new Button { Interactable = false });
        var animator = dice.AddComponent(new Animator());
        // From any state, Rotate set to true leads to rotate; set to false, it leads from there
        // back to idle. The animator itself starts disabled.
        animator.AddTransition("*", "rotate", "Rotate", true).AddTransition("rotate", "idle", "Rotate", false);
        animator.Enabled = false;
        var arrow = diceUI.CreateChild($"Arrow_{i}", new Vector2(0, -82), new Vector2(40, 30));
        arrow.AddComponent(new Picture { Sprite = Sprite.Named("arrow"), RaycastTarget = false });
        ui.myTurnArrowIndicator = arrow.AddComponent<MyTurnArrowIndicator>();
        ui.diceMovesParentTransform = display.CreateChild($"Values_{i}", new Vector2(110, 42), new Vector2(140, 50));
        ui.diceMovesParentTransform.AddComponent(new RowLayout { spacing = 6 });
        ui.diceUI = diceUI;
        diceUI.SetActive(false);

        // Over the seat's lower half, on a dark card, so a lost turn step is seen: the markers and the chances left.
        // It covers the mover label too, which would otherwise show through under its edge.
        var skipBox = display.CreateChild($"SkipBox_{i}", new Vector2(0, 75), new Vector2(360, 140));
        skipBox.Colour = new Rgba(0x3A, 0x0E, 0x0E, 235);
        skipBox.AddComponent(new Picture { CornerRadius = 20, RaycastTarget = false });
        // The markers are named 1, 2 and 3 and stand at x = -60, 0 and 60. The names carry no slot
        // index and repeat in each seat, so look them up from one seat's skip box, not from the
        // root.
        for (var m = 1; m <= 3; m++)
            skipBox.CreateChild(m.ToString(), new Vector2((m - 2) * 60, -28), new Vector2(46, 46)).AddComponent(new Picture { Sprite = Sprite.Named("marker"), RaycastTarget = false });
        ui.chancesText = skipBox.CreateChild($"ChancesLeft_{i}", new Vector2(0, 32), new Vector2(340, 50)).AddComponent(new Label { FontSize = 32, Bold = true });
        skipBox.SetActive(false);
        ui.skip_box = skipBox;

        var stats = display.CreateChild($"Stats_{i}", Vector2.Zero, new Vector2(360, 280));
        stats.AddComponent(new Picture { Sprite = Sprite.Named("panel") });
        var content = stats.CreateChild($"StatsContent_{i}", Vector2.Zero, new Vector2(340, 260));
        // Nine labels in a 3 x 3 grid, row by row: the remainder gives the column and the whole
        // division the row. Label 5 is column 2, row 1, so it stands at x = 110, y = 0.
        for (var c = 0; c < 9; c++)
            content.CreateChild($"Stat_{i}_{c}", new Vector2((c % 3 - 1) * 110, (c / 3 - 1) * 80), new Vector2(100, 60)).AddComponent(new Label { FontSize = 22 });
        var close = stats.CreateChild($"StatsClose_{i}", new Vector2(160, -120), new Vector2(40, 40));
        close.AddComponent<Button>().OnClick.AddListener(() => stats.SetActive(false));
        stats.SetActive(false);
        ui.player_information = stats;

        // A chat line received from the seat's player, shown for a few seconds over the seat.
        var bubble = display.CreateChild($"ChatBubble_{i}", new Vector2(0, -190), new Vector2(360, 64));
        bubble.Colour = new Rgba(255, 255, 255, 230);
        bubble.AddComponent(new Picture { CornerRadius = 18, RaycastTarget = false });
        ui.chatBubble = bubble.CreateChild($"ChatText_{i}", Vector2.Zero, new Vector2(340, 56)).AddComponent(new Label { FontSize = 24, Colour = new Rgba(0x10, 0x20, 0x30), Wrap = true });
        bubble.SetActive(false);

        // Slot 0 is the local player's, so only this seat gets a box to type in. The other seats
        // keep a null messageBox, which the manager allows for when it hides the chat.
        if (i == 0)
        {
            var chat = display.CreateChild("ChatInput", new Vector2(0, 180), new Vector2(360, 44));
            // A light box: the dark text and its placeholder read on it, as on the menu's inputs.
            chat.Colour = new Rgba(0xF4, 0xF7, 0xFA);
            chat.AddComponent(new Picture { CornerRadius = 10 });
            ui.messageBox = chat.AddComponent(new TextInput { Placeholder = "Say something", CharacterLimit = 80, FontSize = 22 });
            // Holds the placeholder in both languages; the English text here must stay the same as
            // the Placeholder set above.
            chat.AddComponent(new translator { english = "Say something", hindi = "कुछ कहें" });
        }
        display.AddComponent(ui);
        return ui;
    }

    private static Node Banner(Node root, string name, string sprite, string english, string hindi)
    {
        // In the band above the board, so it never hides the board's top row.
        var top = -(BoardLayout.BoardSize / 2 + (1080 - BoardLayout.BoardSize) / 4);
        // The band between the canvas edge and the board is (1080 - BoardSize) / 2 high, and the
        // banner is centred in it. A board of 900, for example, would give a band of 90 and a y of
        // -(450 + 45) = -495.
        var banner = root.CreateChild(name, new Vector2(0, top), new Vector2(600, 80));
        banner.AddComponent(new Picture { Sprite = Sprite.Named($"banner:{sprite}"), RaycastTarget = false });
        translator.Attach(banner.CreateChild(name + "Text", Vector2.Zero, new Vector2(520, 70)), english, hindi, 38, bold: true);
        banner.SetActive(false);
        return banner;
    }

    /// <summary>
    /// The component sits on the full-screen node, not on the small panel, so showing, hiding or
    /// raising popUp.Node takes the dark backdrop along.
    /// </summary>
    private static QuitPopUp BuildQuitPopUp(Node root, OfflineGameplay gameplay)
    {
        var screen = root.CreateChild("QuitPopUp", Vector2.Zero, new Vector2(1920, 1080));
        screen.Colour = new Rgba(0, 0, 0, 150);
        screen.AddComponent(new Picture());
        var panel = screen.CreateChild("QuitPanel", Vector2.Zero, new Vector2(820, 400));
        panel.AddComponent(new Picture { Sprite = Sprite.Named("panel") });
        translator.Attach(panel.CreateChild("QuitQuestion", new Vector2(0, -80), new Vector2(740, 120)), "Leave this match?", "क्या आप यह मैच छोड़ना चाहते हैं?", 44, bold: true);
        var popUp = screen.AddComponent(new QuitPopUp { gameplay = gameplay });
        MenuWidgets.Button(panel, "QuitYes", new Vector2(-180, 90), new Vector2(300, 100), "Leave", "छोड़ें", MenuWidgets.CloseColour, popUp.OnClick_Yes, 40);
        MenuWidgets.Button(panel, "QuitNo", new Vector2(180, 90), new Vector2(300, 100), "Keep playing", "खेलते रहें", MenuWidgets.PlayColour, popUp.OnClick_No, 36);
        screen.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// The panel lists the seats still behind on turns when the clock runs out. ShowFinalMoves
    /// clones the name template into the list once per seat, then shows the panel for 3 seconds.
    /// </summary>
    private static void BuildFinalPanel(Node root, OfflineGameplay gameplay)
    {
        var panel = root.CreateChild("FinalPanel", new Vector2(0, -300), new Vector2(700, 300));
        panel.AddComponent(new Picture { Sprite = Sprite.Named("panel"), RaycastTarget = false });
        translator.Attach(panel.CreateChild("FinalTitle", new Vector2(0, -110), new Vector2(650, 50)), "Final moves", "अंतिम चालें", 34, bold: true);
        var list = panel.CreateChild("FinalList", new Vector2(0, 30), new Vector2(650, 200));
        // A child of the panel, not of the list, so the list holds nothing but clones. It is
        // inactive, and each clone is switched on separately.
        var template = panel.CreateChild("FinalName", Vector2.Zero, new Vector2(600, 44));
        template.AddComponent(new Label { FontSize = 28 });
        template.SetActive(false);
        panel.SetActive(false);
        gameplay.finalpanel = panel;
        gameplay.finalname = template;
        gameplay.container = list;
    }

    /// <summary>
    /// One panel serves all messages that stop play. While the match runs online, the manager's
    /// network watch hides it again only if the reason text equals its own message, so the reason
    /// label must hold the message exactly as given.
    /// </summary>
    private static ErrorPanelController BuildErrorPanel(Node root, OfflineGameplay gameplay)
    {
        var panel = root.CreateChild("ErrorPanel", Vector2.Zero, new Vector2(900, 420));
        panel.AddComponent(new Picture { Sprite = Sprite.Named("panel") });
        var reason = panel.CreateChild("Reason", new Vector2(0, -40), new Vector2(820, 200)).AddComponent(new Label { FontSize = 36, Wrap = true });
        var controller = panel.AddComponent(new ErrorPanelController { reasonText = reason, gameplay = gameplay });
        MenuWidgets.Button(panel, "ErrorClose", new Vector2(-150, 140), new Vector2(260, 90), "Close", "बंद करें", MenuWidgets.ButtonColour, controller.OnClick_Close, 36);
        // Goes to the manager, not to the panel's controller: it leaves the room if there is one
        // and then loads the menu.
        MenuWidgets.Button(panel, "HomeButton", new Vector2(150, 140), new Vector2(260, 90), "Menu", "मेन्यू", MenuWidgets.PlayColour, gameplay.OnClick_HomeBtn, 36);
        panel.SetActive(false);
        return controller;
    }
}

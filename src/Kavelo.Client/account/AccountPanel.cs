/*
 * Lays out the menu's account screens in code and hands their labels, pictures and nodes to the
 * controllers that work them. Build makes the hidden overlays first, fills each through its own
 * method, then adds the ban panel, update box, pop-up and busy indicator, and attaches the
 * controllers to nodes under the menu's root last. The controllers' public fields are the shared
 * state: the builders write them, and some builders read what earlier ones wrote, so their order
 * matters. Positions are offsets from the parent's centre, with y growing downwards.
 */
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Account;

/// <summary>
/// Builds the menu's account: the strip in the top bar (picture, name, coin total, wallet and refresh buttons) and
/// the panels it opens (profile with log-out, picture change, wallet with withdrawals and history), the ban panel,
/// the pop-up and the busy indicator, wired to <see cref="game_player"/> and <see cref="EditProfileController"/>.
/// </summary>
public static class AccountPanel
{
    private static readonly Rgba Muted = MenuWidgets.PanelMuted;
    private static readonly Rgba RowColour = MenuWidgets.PanelRow;

    /// <summary>Builds into the menu's root; the strip goes into the top bar's area for the account.</summary>
    public static game_player Build(Node menuRoot, Node topBarArea)
    {
        // A root that has no size yet gets a 1920 by 1080 canvas. Only a size of exactly zero by
        // zero counts as none. The shades, ban panel, pop-up and busy indicator take this size
        // once, here.
        var canvas = menuRoot.Size == Vector2.Zero ? new Vector2(1920, 1080) : menuRoot.Size;
        var player = new game_player();
        var edit = new EditProfileController();

        // Overlay returns the inner box, not the shade around it. Content goes into the box, while
        // opening and closing act on its Parent, the shade; toggling the box alone would leave the
        // shade as it was.
        var profile = Overlay(menuRoot, "ProfilePanel", canvas, new Vector2(1300, 860));
        var wallet = Overlay(menuRoot, "WalletPanel", canvas, new Vector2(1760, 980));
        var editPanel = Overlay(menuRoot, "EditProfilePanel", canvas, new Vector2(1000, 820));

        // The strip and the profile must be built before the picture panel: BuildEdit copies
        // player.top_avatar and player.profile_avatar, which these two set. Called earlier, it
        // would hand null pictures to the edit controller.
        BuildStrip(topBarArea, player, profile.Parent!, wallet.Parent!);
        // Built ahead of the profile because the profile's "Play limits" button needs both this
        // panel's shade and its controller.
        var limits = Overlay(menuRoot, "PlayLimitsPanel", canvas, new Vector2(1200, 860));
        var limitsController = PlayLimitsPanel.Build(limits);
        BuildProfile(profile, player, editPanel.Parent!, limits.Parent!, limitsController);
        BuildEdit(editPanel, player, edit);
        BuildWallet(wallet, player);
        foreach (var box in new[] { profile, wallet, editPanel, limits }) MenuWidgets.AsPanel(box);

        // Made directly rather than through Overlay, so it is not given the closable tag here, and
        // it has no close button.
        player.ban = Widgets.Panel(menuRoot, "ban", Vector2.Zero, canvas, new Rgba(0, 0, 0, 220));
        Widgets.Text(player.ban, "BanTitle", new Vector2(0, -40), new Vector2(1400, 90), "This account is banned", 64, Rgba.White, bold: true);
        Widgets.Text(player.ban, "BanDetail", new Vector2(0, 50), new Vector2(1400, 60), "Write to support if you think this is a mistake.", 34, new Rgba(224, 224, 224));
        player.ban.SetActive(false);
        player.updatebox = Widgets.Panel(menuRoot, "updatebox", Vector2.Zero, new Vector2(900, 300), Widgets.Paper, 24);
        Widgets.Text(player.updatebox, "UpdateText", Vector2.Zero, new Vector2(820, 120), "A new version of Kavelo is available.", 36);
        player.updatebox.SetActive(false);

        // Fetched before the pop-up, which is built with them; the limits controller gets the same
        // two below.
        player.sucess = Sprite.Named("icon:success");
        player.fail = Sprite.Named("icon:fail");
        player.alert = menuRoot.AddChild(MessagePopup.Build("alert", player.sucess, player.fail, canvas));
        player.loader = menuRoot.AddChild(BusyIndicator.Build("loader", canvas)).RequireComponent<BusyIndicator>();
        // Runs after the builders, since it looks for labels by the text they already hold. The
        // shades are passed rather than the boxes, which takes in everything beneath them.
        foreach (var built in new[] { profile.Parent!, wallet.Parent!, editPanel.Parent!, limits.Parent!, player.ban, player.updatebox, topBarArea })
            AccountHindi.Attach(built);
        // The limits controller was made before the pop-up existed, so it gets its references only
        // now. It shares the player's pop-up instead of having one of its own.
        limitsController.alert = player.alert;
        limitsController.sucess = player.sucess;
        limitsController.fail = player.fail;
        // The controllers join the tree last, when the fields set above are filled, so whatever
        // runs on attaching finds them in place.
        menuRoot.CreateChild("game_player").AddComponent(player);
        menuRoot.CreateChild("play_limits").AddComponent(limitsController);
        menuRoot.CreateChild("EditProfileController").AddComponent(edit);
        return player;
    }

    /// <summary>
    /// Places everything from the strip's left edge, at minus half its width, so the strip must
    /// have its size before this runs. In a strip 1000 wide the edge is -500: the avatar's centre
    /// is -440, left is -370, the name spans -370 to -50, the wallet button -30 to 130 and the
    /// refresh button 140 to 300. The row thus takes 800 units from the edge; a narrower strip
    /// would not hold it.
    /// </summary>
    private static void BuildStrip(Node strip, game_player player, Node profilePanel, Node walletPanel)
    {
        var avatar = strip.CreateChild("top_avatar", new Vector2(-strip.Size.X / 2 + 60, 0), new Vector2(100, 100));
        // A corner radius of half the side makes the picture round: 50 for 100 here, 120 for 240
        // in the profile, 110 for 220 in the picture panel. Change size and radius together.
        player.top_avatar = avatar.AddComponent(new Picture { Sprite = Sprite.Named("avatar:default"), PreserveAspect = true, CornerRadius = 50 });
        avatar.AddComponent<Button>().OnClick.AddListener(() => profilePanel.SetActive(true));
        var left = -strip.Size.X / 2 + 130;
        player.name_player = Widgets.Text(strip, "name_player", new Vector2(left + 160, -24), new Vector2(320, 48), "", 32, Rgba.White, TextAlignment.Left, bold: true);
        player.wallet_top = Widgets.Text(strip, "wallet_top", new Vector2(left + 160, 24), new Vector2(320, 44), "Coin 0.00", 30, new Rgba(255, 213, 79), TextAlignment.Left);
        Widgets.CaptionedButton(strip, "WalletButton", new Vector2(left + 420, 0), new Vector2(160, 70), "Wallet", () => walletPanel.SetActive(true));
        Widgets.CaptionedButton(strip, "RefreshButton", new Vector2(left + 590, 0), new Vector2(160, 70), "Refresh", player.refresh_player_details);
    }

    private static void BuildProfile(Node box, game_player player, Node editPanel, Node limitsPanel, PlayLimitsController limits)
    {
        Widgets.Text(box, "ProfileTitle", new Vector2(0, -370), new Vector2(1200, 70), "Profile", 48, bold: true);
        var avatar = box.CreateChild("profile_avatar", new Vector2(-420, -170), new Vector2(240, 240));
        player.profile_avatar = avatar.AddComponent(new Picture { Sprite = Sprite.Named("avatar:default"), PreserveAspect = true, CornerRadius = 120 });
        // Opens the picture panel without hiding the profile, so closing that panel leaves the
        // profile still open.
        Widgets.CaptionedButton(box, "EditPictureButton", new Vector2(-420, 0), new Vector2(260, 70), "Change picture", () => editPanel.SetActive(true));

        var x = 230f;
        // Rows are 50 high and 60 apart, from -270 to 150. Their values start empty; the player
        // object keeps each label through the out argument.
        Row(box, "playeremail", "E-mail", x, -270, out player.playeremail);
        Row(box, "mobile", "Mobile", x, -210, out player.mobile);
        Row(box, "refer", "Your referral code", x, -150, out player.refer);
        Row(box, "profile_wallet", "Balance (coins)", x, -90, out player.profile_wallet);
        Row(box, "fp_bonus_wallet", "Bonus balance", x, -30, out player.fp_bonus_wallet);
        Row(box, "t_win", "Wins", x, 30, out player.t_win);
        Row(box, "t_loss", "Losses", x, 90, out player.t_loss);
        Row(box, "totalmatch", "Matches", x, 150, out player.totalmatch);

        Widgets.CaptionedButton(box, "ShareButton", new Vector2(-420, 90), new Vector2(260, 64), "Share code", player.refer_share);
        // Unlike the other buttons, which activate a shade themselves, this one hands the shade to
        // the limits controller.
        Widgets.CaptionedButton(box, "PlayLimitsButton", new Vector2(-420, 164), new Vector2(260, 60), "Play limits", () => limits.open_limits(limitsPanel));
        player.referal_box = Widgets.Panel(box, "referal_box", new Vector2(0, 250), new Vector2(1100, 90), RowColour, 14);
        Widgets.Text(player.referal_box, "ReferalNote", new Vector2(-330, 0), new Vector2(400, 80), "Joined through a friend? Their code:", 26, Muted);
        player.join = Widgets.Input(player.referal_box, "join", new Vector2(120, 0), new Vector2(420, 66), "Referral code", characterLimit: 16);
        // A label of no size on an inactive node: it is there to hold the typed code as text, not
        // to be seen. The listener below copies each change of the input into it.
        var typed = player.referal_box.CreateChild("refer_code", Vector2.Zero, Vector2.Zero);
        player.refer_code = typed.AddComponent(new Label());
        typed.SetActive(false);
        player.join.OnValueChanged.AddListener(text => player.refer_code.Content = text);
        Widgets.CaptionedButton(player.referal_box, "RedeemButton", new Vector2(440, 0), new Vector2(180, 66), "Redeem", player.redeem);

        Widgets.CaptionedButton(box, "LogoutButton", new Vector2(-200, 360), new Vector2(300, 80), "Log out", player.logout, MenuWidgets.CloseColour);
        Widgets.CaptionedButton(box, "CloseProfileButton", new Vector2(200, 360), new Vector2(300, 80), "Close", () => box.Parent!.SetActive(false));
    }

    /// <summary>
    /// Relies on the strip and the profile being built already: the edit controller gets the very
    /// picture objects shown there, besides this panel's own.
    /// </summary>
    private static void BuildEdit(Node box, game_player player, EditProfileController edit)
    {
        Widgets.Text(box, "EditTitle", new Vector2(0, -340), new Vector2(900, 70), "Change picture", 48, bold: true);
        var avatar = box.CreateChild("edit_avatar", new Vector2(0, -170), new Vector2(220, 220));
        player.edit_avatar = avatar.AddComponent(new Picture { Sprite = Sprite.Named("avatar:default"), PreserveAspect = true, CornerRadius = 110 });
        edit.editpic = player.edit_avatar;
        edit.top_pic = player.top_avatar;
        edit.profile_pic = player.profile_avatar;
        Widgets.CaptionedButton(box, "CameraButton", new Vector2(-200, 0), new Vector2(320, 80), "Camera", edit.GetPictureFromCamera);
        Widgets.CaptionedButton(box, "GalleryButton", new Vector2(200, 0), new Vector2(320, 80), "Picture file", edit.GetPictureFromGallery);
        edit.message = Widgets.Text(box, "EditMessage", new Vector2(0, 75), new Vector2(900, 80), "", 28, MenuWidgets.BadNews);

        // Spans 105 to 305 down the box, and the Close button below starts at 320, so only 15
        // units are left for it to grow. Hidden until the file entry is wanted.
        edit.gallery_box = box.CreateChild("gallery_box", new Vector2(0, 205), new Vector2(900, 200));
        Widgets.Text(edit.gallery_box, "GalleryTitle", new Vector2(0, -70), new Vector2(880, 50), EditProfileController.GalleryTitle + " (" + EditProfileController.GalleryFilter + ")", 28, Muted);
        edit.gallery_path = Widgets.Input(edit.gallery_box, "GalleryPath", new Vector2(0, -10), new Vector2(880, 70), "/home/you/Pictures/me.png");
        Widgets.CaptionedButton(edit.gallery_box, "GalleryOpen", new Vector2(150, 65), new Vector2(240, 64), "Open", edit.OpenGalleryPath);
        Widgets.CaptionedButton(edit.gallery_box, "GalleryCancel", new Vector2(-150, 65), new Vector2(240, 64), "Cancel", edit.CancelGallery, MenuWidgets.MutedButton);
        edit.gallery_box.SetActive(false);

        // Below the file entry's own buttons, clear of them.
        Widgets.CaptionedButton(box, "CloseEditButton", new Vector2(0, 360), new Vector2(300, 80), "Close", () => box.Parent!.SetActive(false));
        // Covers this panel's box only, whereas the player's loader is built for the whole canvas.
        var loading = box.CreateChild("loading", Vector2.Zero, box.Size);
        loading.Colour = new Rgba(255, 255, 255, 160);
        loading.AddComponent<Picture>();
        edit.loading = loading.AddComponent<BusyIndicator>();
        loading.CreateChild("ring", Vector2.Zero, new Vector2(120, 120)).AddComponent(new Picture { FillMethod = FillMethod.Radial, Sprite = Sprite.Named("ring") });
        loading.SetActive(false);
    }

    private static void BuildWallet(Node box, game_player player)
    {
        Widgets.Text(box, "WalletTitle", new Vector2(0, -440), new Vector2(1600, 70), "Wallet", 48, bold: true);
        // Total = deposits + winnings + bonus - held: every part stands beside it. The columns stay left of the
        // "Add money" and "Withdraw" buttons.
        player.wallet_p_wallet = Widgets.Text(box, "wallet_p_wallet", new Vector2(-720, -370), new Vector2(250, 56), "Coin 0.00", 34, bold: true);
        // The four part columns are 180 wide and 180 apart, so they touch without overlapping:
        // deposits from -620 to -440, and so on to held, which ends at 100. The Withdraw button
        // starts at 490. The captions below repeat the same x values and must move with them.
        player.deposits = Widgets.Text(box, "deposits", new Vector2(-530, -370), new Vector2(180, 56), "Coin 0.00", 28);
        player.winning = Widgets.Text(box, "winning", new Vector2(-350, -370), new Vector2(180, 56), "Coin 0.00", 28);
        player.bonus_balance = Widgets.Text(box, "bonus_balance", new Vector2(-170, -370), new Vector2(180, 56), "Coin 0.00", 28);
        player.held_balance = Widgets.Text(box, "held_balance", new Vector2(10, -370), new Vector2(180, 56), "Coin 0.00", 28);
        Widgets.Text(box, "TotalCaption", new Vector2(-720, -325), new Vector2(250, 40), "Total", 24, Muted);
        Widgets.Text(box, "DepositsCaption", new Vector2(-530, -325), new Vector2(180, 40), "Deposits", 24, Muted);
        Widgets.Text(box, "WinningCaption", new Vector2(-350, -325), new Vector2(180, 40), "Winnings", 24, Muted);
        Widgets.Text(box, "BonusCaption", new Vector2(-170, -325), new Vector2(180, 40), "Bonus", 24, Muted);
        Widgets.Text(box, "HeldCaption", new Vector2(10, -325), new Vector2(180, 40), "Held", 24, Muted);
        player.withdraw_button = Widgets.CaptionedButton(box, "withdraw_button", new Vector2(640, -360), new Vector2(300, 76), "Withdraw", () => { });
        // Each figure carries its own caption: the same winnings, on the Paytm form and on the bank form.
        Widgets.Text(box, "WithdrawableCaption", new Vector2(-600, -275), new Vector2(480, 40), "Winnings you can withdraw:", 24, Muted, TextAlignment.Left);
        Widgets.Text(box, "PaytmCaption", new Vector2(-230, -275), new Vector2(120, 40), "Paytm", 24, Muted, TextAlignment.Right);
        player.paytm_wallet = Widgets.Text(box, "paytm_wallet", new Vector2(-70, -275), new Vector2(180, 40), "Coin 0.00", 26, alignment: TextAlignment.Left);
        Widgets.Text(box, "BankCaption", new Vector2(70, -275), new Vector2(120, 40), "Bank", 24, Muted, TextAlignment.Right);
        player.bank_wallet = Widgets.Text(box, "bank_wallet", new Vector2(230, -275), new Vector2(180, 40), "Coin 0.00", 26, alignment: TextAlignment.Left);

        Widgets.Text(box, "WithdrawalsTitle", new Vector2(-430, -215), new Vector2(800, 50), "Withdrawals", 32, bold: true);
        Widgets.Text(box, "HistoryTitle", new Vector2(430, -215), new Vector2(800, 50), "History", 32, bold: true);
        // Both lists scroll (wheel, drag, arrows and Page Up/Down over them) and show their rows only inside themselves,
        // clear of the Close button.
        player.withdraw_container = box.CreateChild("withdraw_container", new Vector2(-430, 110), new Vector2(820, 580));
        // Must agree with the height of the row templates below, 100 in both lists.
        player.withdraw_container.AddComponent(new RowStack { RowHeight = 100 });
        player.withdraw_container.AddComponent<ScrollView>();
        // The lists mirror each other: -840 to -20 and 20 to 840, in a box reaching 880 either
        // way. Both end at 400, and the Close button starts at 415.
        player.txn_container = box.CreateChild("txn_container", new Vector2(430, 110), new Vector2(820, 580));
        player.txn_container.AddComponent(new RowStack { RowHeight = 100 });
        player.txn_container.AddComponent<ScrollView>();
        // The note belongs to the box, not to the list it speaks for, so emptying the list cannot
        // remove it.
        EmptyNote(box, "WithdrawalsEmpty", new Vector2(-430, -130), "No withdrawals yet", player.withdraw_container);
        EmptyNote(box, "HistoryEmpty", new Vector2(430, -130), "No wallet history yet", player.txn_container);

        // Templates sit outside the lists, so that emptying a list keeps them.
        player.withdraw_box = Widgets.Panel(box, "withdraw_box", new Vector2(-430, 120), new Vector2(800, 100), RowColour, 14);
        Dates(player.withdraw_box);
        Widgets.Text(player.withdraw_box, "State", new Vector2(0, 0), new Vector2(400, 90), "", 24);
        var amount = player.withdraw_box.CreateChild("AmountBlock", new Vector2(300, 0), new Vector2(180, 90));
        Widgets.Text(amount, "Amount", Vector2.Zero, new Vector2(180, 60), "", 28, bold: true);
        player.withdraw_box.SetActive(false);

        // Across the row, from its centre: dates -395 to -285, badge -262 to -238, notes -200 to
        // 160, sign 170 to 210, amount 210 to 390. Widening one part means moving its neighbours.
        player.txn_box = Widgets.Panel(box, "txn_box", new Vector2(430, 120), new Vector2(800, 100), RowColour, 14);
        Dates(player.txn_box);
        Widgets.Text(player.txn_box, "Notes", new Vector2(-20, 0), new Vector2(360, 90), "", 24, alignment: TextAlignment.Left);
        var txnAmount = player.txn_box.CreateChild("AmountBlock", new Vector2(300, 0), new Vector2(180, 90));
        Widgets.Text(txnAmount, "Amount", Vector2.Zero, new Vector2(180, 60), "", 28, bold: true);
        Widgets.Text(player.txn_box, "Sign", new Vector2(190, 0), new Vector2(40, 60), "", 36, bold: true);
        // The two badges lie on the same spot and both start hidden, so a row should show one at
        // most.
        var money = Widgets.Panel(player.txn_box, "BadgeMoney", new Vector2(-250, 0), new Vector2(24, 24), new Rgba(255, 193, 7), 12);
        money.SetActive(false);
        var other = Widgets.Panel(player.txn_box, "BadgeOther", new Vector2(-250, 0), new Vector2(24, 24), new Rgba(142, 36, 170), 12);
        other.SetActive(false);
        player.txn_box.SetActive(false);

        Widgets.CaptionedButton(box, "CloseWalletButton", new Vector2(0, 450), new Vector2(300, 70), "Close", () => box.Parent!.SetActive(false));
    }

    /// <summary>
    /// Shared by both row templates, so that their date columns have the same node names and the
    /// same place. The texts are blank in the template.
    /// </summary>
    private static void Dates(Node row)
    {
        var dates = row.CreateChild("Dates", new Vector2(-340, 0), new Vector2(110, 90));
        Widgets.Text(dates, "Day", new Vector2(0, -12), new Vector2(110, 60), "", 24, bold: true);
        Widgets.Text(dates, "Time", new Vector2(0, 32), new Vector2(110, 30), "", 20, Muted);
    }

    /// <summary>
    /// Adds the watching component to the box, which therefore carries one for each of the two
    /// lists, each with its own list and note.
    /// </summary>
    private static void EmptyNote(Node box, string name, Vector2 at, string text, Node list)
    {
        var note = Widgets.Text(box, name, at, new Vector2(800, 50), text, 26, Muted).Node;
        box.AddComponent(new EmptyListNote { list = list, note = note });
    }

    /// <summary>
    /// Here x is a point between caption and value, not the row's left edge. With x at 230 the
    /// caption spans -170 to 130 and the value starts at 150. The value's node takes the plain
    /// name, the caption's the name with "Caption" added.
    /// </summary>
    private static void Row(Node box, string name, string caption, float x, float y, out Label value)
    {
        Widgets.Text(box, name + "Caption", new Vector2(x - 250, y), new Vector2(300, 50), caption, 28, Muted, TextAlignment.Left);
        value = Widgets.Text(box, name, new Vector2(x + 200, y), new Vector2(560, 50), "", 30, alignment: TextAlignment.Left);
    }

    /// <summary>A hidden full-screen shade holding a centred box; returns the box.</summary>
    private static Node Overlay(Node root, string name, Vector2 canvas, Vector2 boxSize)
    {
        var shade = Widgets.Panel(root, name, Vector2.Zero, canvas, MenuWidgets.Backdrop);
        // The tag goes on the shade because that is the node whose activity opens and closes the
        // panel.
        shade.Tag = MainMenuController.ClosableTag;
        var box = Widgets.Panel(shade, name + "Box", Vector2.Zero, boxSize, MenuWidgets.PanelColour, 32);
        shade.SetActive(false);
        return box;
    }
}

/*
 * Builds the money box, payment chooser and withdrawal box as hidden overlays around a single
 * addmoney object. The builders store inputs, labels and nodes in that object's fields and bind
 * the buttons to its methods, so the screen's logic stays in addmoney and only layout lives here.
 * The object joins the node tree last, once its fields are filled. The order in which coupon nodes
 * are added is a contract with addmoney, which finds them by index.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Wallet;

/// <summary>
/// Builds the add-money screen (amount, coupon strip, payment-method chooser) and the withdrawal forms over the menu,
/// wired to one <see cref="addmoney"/>; the wallet panel's "Add money" and "Withdraw" buttons open them.
/// </summary>
public sealed class WalletMenuPanel : IMenuPanelBuilder
{
    private static readonly Rgba Shade = new(0, 0, 0, 170);
    private static readonly Rgba Muted = new(97, 97, 97);
    private static readonly Rgba CouponColour = new(255, 143, 0);
    private static readonly Rgba CloseColour = new(117, 117, 117);

    /// <summary>
    /// The menu needs only the side effect; the static overload also hands the wired screen back to
    /// its caller.
    /// </summary>
    public void Build(MenuLayout menu) => Build(menu.Overlays);

    public static addmoney Build(Node overlays)
    {
        // An overlay root that has no size yet would give shades of zero size, so 1920 by 1080
        // stands in for it.
        var canvas = overlays.Size == Vector2.Zero ? new Vector2(1920, 1080) : overlays.Size;
        // The two sprites are set first because the message popup below is built from them.
        var screen = new addmoney { sucess = Sprite.Named("icon:success"), fail = Sprite.Named("icon:fail") };

        // The field receives the outer shade while the local holds the inner box, so SetActive on
        // screen.moneybox shows or hides both together.
        var money = Overlay(overlays, "moneybox", canvas, new Vector2(1400, 940), out screen.moneybox);
        BuildMoney(money, screen);
        var chooser = Overlay(overlays, "rcg_box", canvas, new Vector2(900, 520), out screen.rcg_box);
        Widgets.Text(chooser, "RcgTitle", new Vector2(0, -190), new Vector2(800, 70), "Pay with", 44, bold: true);
        Widgets.CaptionedButton(chooser, "CardButton", new Vector2(0, -60), new Vector2(640, 90), "Card / net banking", screen.cardrecharge);
        Widgets.CaptionedButton(chooser, "UpiButton", new Vector2(0, 60), new Vector2(640, 90), "UPI", screen.upi_payment, new Rgba(56, 142, 60));
        Widgets.CaptionedButton(chooser, "CloseRcgButton", new Vector2(0, 190), new Vector2(300, 70), "Close", () => screen.rcg_box.SetActive(false), CloseColour);

        // The withdrawal shade has no field in addmoney: the wallet's withdraw button opens it
        // through the captured local, and its own Close button reaches it as the box's parent.
        var withdraw = Overlay(overlays, "WithdrawPanel", canvas, new Vector2(1100, 820), out var withdrawPanel);
        BuildWithdraw(withdraw, screen);

        // Runs after the three boxes have their captions. Coupon tiers are worded per rule, so
        // they carry their own translator instead of an entry in Texts.
        foreach (var built in new[] { money, chooser, withdraw })
            translator.AttachKnown(built, WalletHindi.Texts);

        // The popup and the loader hang from the overlay root, not from a box, because addmoney
        // shows them while the money box is hidden, and the withdrawal forms use them too.
        screen.transaction_message = overlays.AddChild(MessagePopup.Build("transaction_message", screen.sucess, screen.fail, canvas));
        screen.loader = overlays.AddChild(BusyIndicator.Build("addmoney_loader", canvas)).RequireComponent<BusyIndicator>();
        // Added last because Start checks the stored order and the coupons, which uses the loader,
        // popup and coupon nodes. It has a node of its own so that hiding a box does not disable
        // the component and drop its focus listener, which checks the payment when the player
        // returns.
        overlays.CreateChild("addmoney").AddComponent(screen);

        // The menu's wallet opens both screens.
        if (overlays.FindDeep("WalletPanelBox") is { } walletBox)
            translator.AttachKnown(Widgets.CaptionedButton(walletBox, "AddMoneyButton", new Vector2(320, -360), new Vector2(300, 76), "Add money", screen.open_addmoney, new Rgba(56, 142, 60)).Node, WalletHindi.Texts);
        // The search includes inactive nodes because the wallet may be hidden while the menu is
        // built. Without a game_player or its button, no opener is attached.
        if (overlays.GetComponentInChildren<game_player>(includeInactive: true) is { withdraw_button: { } button })
            button.OnClick.AddListener(() => withdrawPanel.SetActive(true));
        return screen;
    }

    /// <summary>
    /// Fills amount, coupon_alert and the coupon list. The list must hold the strip's cards at
    /// their Strip indices, then the chooser line, then the badge, so CouponTable.Chooser must
    /// equal Strip.Count and CouponTable.Badge one more.
    /// </summary>
    private static void BuildMoney(Node box, addmoney screen)
    {
        Widgets.Text(box, "MoneyTitle", new Vector2(0, -410), new Vector2(1200, 70), "Add money", 48, bold: true);
        screen.amount = Widgets.Input(box, "amount", new Vector2(0, -310), new Vector2(600, 84), "Amount in Rs.", TextInputKind.Number, 7);
        screen.coupon_alert = Widgets.Text(box, "coupon_alert", new Vector2(0, -235), new Vector2(1200, 50), " ", 28, new Rgba(198, 40, 40));
        // The label may show either language, so both success wordings are listed; they must match
        // what addmoney's Alert puts there.
        screen.coupon_alert.Node.AddComponent(new MessageTone { goodNews = ["coupon applied", WalletWords.CouponAppliedHindi] });
        screen.coupon_alert.Node.SetActive(false);

        Widgets.Text(box, "CouponsTitle", new Vector2(0, -170), new Vector2(1200, 50), "Coupons", 30, Muted);
        for (var i = 0; i < CouponTable.Strip.Count; i++)
        {
            var rule = CouponTable.Strip[i];
            // Four cards to a row: i = 5 is column 1, row 1, at (-160, 20). A ninth card (i = 8)
            // would land at y 130, on top of the chooser line and badge at 110.
            var position = new Vector2(-480 + i % 4 * 320, -90 + i / 4 * 110);
            // A local of the loop body gives each click handler its own code; capturing i would
            // leave the handlers sharing one variable.
            var code = rule.Code;
            // Underscores become spaces only in the caption; the node name and apply_coupon keep
            // the raw code, which is what Coupons.Find looks up.
            var button = Widgets.CaptionedButton(box, "coupon_" + code, position, new Vector2(300, 96), code.Replace('_', ' '), () => screen.apply_coupon(code), CouponColour);
            var (english, hindi) = WalletHindi.Tier(rule);
            // The code in the card's upper part and its tiers below, both inside the card.
            var caption = button.Node.Find("caption")!;
            caption.Position = new Vector2(0, -18);
            caption.Size = new Vector2(290, 52);
            var codeText = caption.RequireComponent<Label>();
            codeText.FontSize = 34;
            codeText.ShrinkToFit = true;
            var tier = Widgets.Text(button.Node, "Tier", new Vector2(0, 28), new Vector2(290, 34), english, 20, Rgba.White);
            tier.ShrinkToFit = true;
            tier.Node.AddComponent(new translator { english = english, hindi = hindi });
            screen.coupon.Add(button.Node);
        }
        screen.coupon.Add(Widgets.Text(box, "CouponChooser", new Vector2(0, 110), new Vector2(1200, 50), "Tap a coupon to apply it", 28, Muted).Node);
        // Shares its place with the chooser line, so one is hidden whenever the other shows; the
        // badge starts hidden.
        var badge = Widgets.Panel(box, "CouponBadge", new Vector2(0, 110), new Vector2(620, 70), new Rgba(255, 224, 178), 35);
        // Must stay the badge's first child: apply_coupon writes the code into GetChild(0).
        Widgets.Text(badge, "BadgeCode", new Vector2(-90, 0), new Vector2(400, 60), "", 30, bold: true);
        // clear_coupon empties the amount field as well as dropping the coupon.
        Widgets.CaptionedButton(badge, "ClearCoupon", new Vector2(200, 0), new Vector2(180, 56), "Remove", screen.clear_coupon, new Rgba(198, 40, 40));
        badge.SetActive(false);
        screen.coupon.Add(badge);

        // Only checks the amount and opens the chooser; an order starts when a payment method is
        // picked there.
        Widgets.CaptionedButton(box, "AddButton", new Vector2(0, 220), new Vector2(420, 90), "Add money", screen.add_money, new Rgba(56, 142, 60));
        Widgets.CaptionedButton(box, "CheckPaymentButton", new Vector2(-230, 340), new Vector2(420, 76), "Check payment", screen.check_payment_status);
        Widgets.CaptionedButton(box, "CloseMoneyButton", new Vector2(230, 340), new Vector2(420, 76), "Close", () => screen.moneybox.SetActive(false), CloseColour);
    }

    private static void BuildWithdraw(Node box, addmoney screen)
    {
        Widgets.Text(box, "WithdrawTitle", new Vector2(0, -350), new Vector2(1000, 70), "Withdraw winnings", 48, bold: true);
        // The tab handlers read the form fields when clicked, so the forms can be created further
        // down. The chosen marks take the nodes directly and must be attached after them.
        var paytmTab = Widgets.CaptionedButton(box, "PaytmTab", new Vector2(-170, -260), new Vector2(300, 70), "PAYTM", () => Tab(screen, paytm: true));
        var bankTab = Widgets.CaptionedButton(box, "BankTab", new Vector2(170, -260), new Vector2(300, 70), "Bank transfer", () => Tab(screen, paytm: false));

        screen.paytm_box = box.CreateChild("paytm_box", new Vector2(0, 20), new Vector2(1000, 440));
        // The hint repeats the limits in CheckWithdrawal, where 59 and 5001 are refused while 60
        // and 5000 pass; change them together.
        screen.paytm_w_amount = Widgets.Input(screen.paytm_box, "paytm_w_amount", new Vector2(0, -150), new Vector2(640, 80), "Amount (Rs.60 to Rs.5000)", TextInputKind.Number, 7);
        screen.paytmnumber = Widgets.Input(screen.paytm_box, "paytmnumber", new Vector2(0, -40), new Vector2(640, 80), "PAYTM mobile number", TextInputKind.Phone, 10);
        Widgets.CaptionedButton(screen.paytm_box, "PaytmRequest", new Vector2(0, 90), new Vector2(400, 84), "Request", screen.withdraw_by_paytm, new Rgba(56, 142, 60));

        screen.bank_box = box.CreateChild("bank_box", new Vector2(0, 20), new Vector2(1000, 440));
        screen.bank_amount = Widgets.Input(screen.bank_box, "bank_amount", new Vector2(0, -150), new Vector2(640, 80), "Amount (Rs.60 to Rs.5000)", TextInputKind.Number, 7);
        screen.bank_accountnumber = Widgets.Input(screen.bank_box, "bank_accountnumber", new Vector2(0, -50), new Vector2(640, 80), "Account number", TextInputKind.Number, 34);
        screen.ifscode = Widgets.Input(screen.bank_box, "ifscode", new Vector2(0, 50), new Vector2(640, 80), "IFSC code", TextInputKind.Standard, 11);
        // The tab of the form on show carries the chosen tick.
        ChosenMark.Attach(paytmTab, screen.paytm_box);
        ChosenMark.Attach(bankTab, screen.bank_box);
        Widgets.CaptionedButton(screen.bank_box, "BankRequest", new Vector2(0, 170), new Vector2(400, 84), "Request", screen.withdraw_by_bank, new Rgba(56, 142, 60));
        // Both forms occupy the same place, so the bank form starts hidden and PAYTM is the first
        // on show.
        screen.bank_box.SetActive(false);

        Widgets.Text(box, "WithdrawNote", new Vector2(0, 270), new Vector2(1000, 50), "Only winnings can be withdrawn; pending requests are held.", 24, Muted);
        // Hides the parent shade; hiding the box alone would leave the shade over the menu.
        Widgets.CaptionedButton(box, "CloseWithdrawButton", new Vector2(0, 340), new Vector2(300, 70), "Close", () => box.Parent!.SetActive(false), CloseColour);
    }

    /// <summary>
    /// Sets both forms on every call, so exactly one is showing afterwards. Text typed in the other
    /// form is kept.
    /// </summary>
    private static void Tab(addmoney screen, bool paytm)
    {
        screen.paytm_box.SetActive(paytm);
        screen.bank_box.SetActive(!paytm);
    }

    /// <summary>A hidden full-screen shade holding a centred box; returns the box, and the shade in <paramref name="shade"/>.</summary>
    private static Node Overlay(Node root, string name, Vector2 canvas, Vector2 boxSize, out Node shade)
    {
        shade = Widgets.Panel(root, name, Vector2.Zero, canvas, Shade);
        // Escape closes the top one of these before the wallet under it.
        shade.Tag = MainMenuController.ClosableTag;
        var box = Widgets.Panel(shade, name + "Box", Vector2.Zero, boxSize, Widgets.Paper, 24);
        // Only the shade is switched off. The box stays active inside it, so activating the shade
        // is enough to show both.
        shade.SetActive(false);
        return box;
    }
}

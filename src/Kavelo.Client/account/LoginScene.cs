/*
 * Assembles the sign-in scene in code as a tree of nodes. Build makes one AuthController, stores
 * the inputs, sections and labels in its fields and hands its methods to the buttons, so behaviour
 * lives in the controller while layout and starting visibility are set here. Later children lie
 * over earlier ones: the profile panel comes first, the sign-in panel covers it, and the loading
 * box follows both. Positions are offsets within the parent, with negative y towards the top.
 */
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Account;

/// <summary>
/// Builds the sign-in screen "login": the sign-in panel on top, and behind it the profile completion that a new
/// player sees once the sign-in panel hides (photo, e-mail, name, mobile number and its SMS code, save).
/// </summary>
public static class LoginScene
{
    public const string SceneName = "login";

    /// <summary>
    /// Building happens inside the lambda, so the canvas size is read when the scene is made, not
    /// when it is registered.
    /// </summary>
    public static void Register(Device device) => device.Scenes.Register(SceneName, () => Build(device.CanvasSize));

    public static Node Build(Vector2 canvas)
    {
        var root = new Node(SceneName);
        // Made ahead of its node so that the steps below can fill its fields and pass its methods
        // as click handlers.
        var auth = new AuthController();
        Widgets.Panel(root, "Background", Vector2.Zero, canvas, MenuWidgets.ScreenColour);

        var profile = Widgets.Panel(root, "ProfilePanel", Vector2.Zero, new Vector2(1200, 900), Widgets.Paper, 28);
        Widgets.Text(profile, "ProfileTitle", new Vector2(0, -390), new Vector2(1100, 70), "Complete your profile", 48, bold: true);
        var avatar = profile.CreateChild("Avatar", new Vector2(-390, -200), new Vector2(240, 240));
        // Radius 120 is half the 240 side, which rounds the square picture into a circle.
        auth.Avatar = avatar.AddComponent(new Picture { Sprite = Sprite.Named("avatar:default"), PreserveAspect = true, CornerRadius = 120 });
        Widgets.Text(profile, "EmailLabel", new Vector2(120, -314), new Vector2(640, 44), "E-mail", 28, alignment: TextAlignment.Left);
        auth.email_txt = Widgets.Input(profile, "email_txt", new Vector2(120, -250), new Vector2(640, 70), "");
        auth.email_txt.Interactable = false;
        Widgets.Text(profile, "NameLabel", new Vector2(120, -184), new Vector2(640, 44), "First name", 28, alignment: TextAlignment.Left);
        auth.first_name = Widgets.Input(profile, "first_name", new Vector2(120, -120), new Vector2(640, 70), "Your first name", characterLimit: 100);

        Widgets.Text(profile, "MobileLabel", new Vector2(-130, -26), new Vector2(640, 44), "Mobile number (+91)", 28, alignment: TextAlignment.Left);
        // The limit of 13 leaves room for +91 before the ten digits (3 + 10). The input hangs on
        // the panel itself, so hiding mobilenumbersection leaves the number in view.
        auth.p_mobile = Widgets.Input(profile, "p_mobile", new Vector2(-130, 50), new Vector2(640, 76), "10-digit mobile number", TextInputKind.Phone, 13);
        auth.mobilenumbersection = profile.CreateChild("mobilenumbersection", new Vector2(350, 50), new Vector2(300, 80));
        Widgets.CaptionedButton(auth.mobilenumbersection, "GetCodeButton", Vector2.Zero, new Vector2(300, 76), "Send code", auth.get_code);

        // Child positions count from this section's centre: the resend button at (350, -100) lands
        // at (350, 150 - 100) = (350, 50), where mobilenumbersection and mverified also sit. Only
        // mobilenumbersection starts active; showing two of the three together would overlap them.
        auth.otp_section = profile.CreateChild("otp_section", new Vector2(0, 150), new Vector2(1100, 90));
        auth.p_code = Widgets.Input(auth.otp_section, "p_code", new Vector2(-130, 0), new Vector2(640, 76), "Code from the SMS", TextInputKind.Number, 6);
        Widgets.CaptionedButton(auth.otp_section, "VerifyCodeButton", new Vector2(350, 0), new Vector2(300, 76), "Confirm", auth.PhoneVerifyCode_Click);
        // Where "Send code" stood: a code that never came, or a number typed wrong and mended, is sent again.
        Widgets.CaptionedButton(auth.otp_section, "ResendCodeButton", new Vector2(350, -100), new Vector2(300, 76), "Send again", auth.get_code);
        auth.otp_section.SetActive(false);
        auth.mverified = profile.CreateChild("mverified", new Vector2(350, 50), new Vector2(300, 76));
        auth.mverified.AddComponent(new Label { Content = "Verified", FontSize = 34, Bold = true, Colour = MenuWidgets.GoodNews });
        // The tick is drawn: the fonts have no check-mark glyph.
        auth.mverified.CreateChild("mverifiedTick", new Vector2(-95, 0), new Vector2(40, 40)).AddComponent(new Picture { Sprite = Sprite.Named("check"), RaycastTarget = false });
        auth.mverified.SetActive(false);

        auth.error = Widgets.Text(profile, "error", new Vector2(0, 250), new Vector2(1100, 56), "", 32, MessageTone.Bad);
        // The label starts in the bad tone, and goodNews lists the texts that count as good, so a
        // reworded success message has to be changed here too.
        auth.error.Node.AddComponent(new MessageTone { goodNews = ["You will recieve code shortly", "OTP Sent", "Mobile Verified"] });
        Widgets.CaptionedButton(profile, "SaveProfileButton", new Vector2(0, 350), new Vector2(420, 90), "Save profile", auth.profile_update);
        MenuWidgets.AsPanel(profile);

        auth.PanelSignIn = Widgets.Panel(root, "PanelSignIn", Vector2.Zero, canvas, MenuWidgets.ScreenColour);
        var logo = auth.PanelSignIn.CreateChild("SignInLogo", new Vector2(0, -390), new Vector2(150, 150));
        logo.AddComponent(new Picture { Sprite = Sprite.Named("logo"), PreserveAspect = true, RaycastTarget = false });
        Widgets.Text(auth.PanelSignIn, "GameTitle", new Vector2(0, -220), new Vector2(1200, 160), "Kavelo", 120, Rgba.White, bold: true);
        Widgets.Text(auth.PanelSignIn, "Tagline", new Vector2(0, -110), new Vector2(1200, 60), "Roll, race and win", 40, new Rgba(178, 223, 219));
        var ended = Widgets.Text(auth.PanelSignIn, "SignInEnded", new Vector2(0, -35), new Vector2(1200, 50), "", 32, new Rgba(0xFF, 0xD1, 0x66), bold: true);
        ended.Node.AddComponent<SignInEndedNote>();
        // The button face is white, so its caption is recoloured dark; it is reached as the button
        // node's first child and must stay there.
        Widgets.CaptionedButton(auth.PanelSignIn, "SignInButton", new Vector2(0, 60), new Vector2(620, 110), "Sign in with Google", auth.check,
            Rgba.White).Node.GetChild(0).RequireComponent<Label>().Colour = Widgets.Ink;
        var mini = auth.PanelSignIn.CreateChild("miniloading", new Vector2(0, 200), new Vector2(90, 90));
        auth.miniloading = mini.AddComponent<BusyIndicator>();
        mini.CreateChild("ring", Vector2.Zero, new Vector2(90, 90)).AddComponent(new Picture { FillMethod = FillMethod.Radial, Sprite = Sprite.Named("ring"), RaycastTarget = false });
        // The ring is a child of this node, so both hide and show together.
        mini.SetActive(false);

        var loading = root.AddChild(BusyIndicator.Build("loadingbox", canvas));
        auth.loadingbox = loading.RequireComponent<BusyIndicator>();
        // Only the root and the Hindi table are passed, so the labels must already be in the tree.
        translator.AttachKnown(root, SignInHindi.Texts);
        // Attached last, when every field assigned above is set.
        root.CreateChild("AuthController").AddComponent(auth);
        return root;
    }
}

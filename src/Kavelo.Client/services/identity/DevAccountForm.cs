/*
 * Builds and drives the account form that trades an e-mail, a name and an optional photo index for
 * an identity token. DevAccountFormSignIn calls Build, sets Finished on the component and only
 * then adds the tree to the scene. Submit posts the fields and reads the claims of the returned
 * token; a readable token, or Cancel, ends in Close, which destroys the node and hands over the
 * answer. Other outcomes leave the form open with a line in the message label, so the player can
 * try again.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;
using Kavelo.Protocol;

namespace Kavelo.Client.Services.Identity;

/// <summary>The development provider's account form: e-mail, name and an optional photo, then an identity token from the provider.</summary>
public sealed class DevAccountForm : Component
{
    /// <summary>
    /// DevAccountFormSignIn looks the open form up by this name to remove it before showing
    /// another, so Build must give it to the root node.
    /// </summary>
    public const string NodeName = "DevSignInForm";

    /// <summary>
    /// The form's one line on who signs the player in: the sign-in button reads "Sign in with Google", and by default
    /// it is the game server's own stand-in that answers.
    /// </summary>
    public const string Note = "Kavelo server's development sign-in, not Google: for development only";

    /// <summary>The Hindi of the form's fixed captions and of the lines it writes.</summary>
    public static readonly IReadOnlyDictionary<string, string> Hindi = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Sign in"] = "साइन इन",
        [Note] = "Kavelo सर्वर का डेवलपमेंट साइन-इन, Google नहीं: केवल डेवलपमेंट के लिए",
        ["E-mail"] = "ई-मेल",
        ["Name"] = "नाम",
        ["Your name"] = "आपका नाम",
        ["None"] = "कोई नहीं",
        ["Cancel"] = "रद्द करें",
        ["Photo: none"] = "फ़ोटो: कोई नहीं",
        [EnterEmail] = "अपना ई-मेल पता लिखें",
        [SigningIn] = "साइन इन हो रहा है…",
        [Unexpected] = "साइन-इन सेवा ने कुछ अनपेक्षित उत्तर दिया",
        [NoAnswer] = "साइन-इन सेवा ने उत्तर नहीं दिया; फिर कोशिश करें",
    };

    /// <summary>
    /// Each of these must stay a key of Hindi, because Say indexes the dictionary with the English
    /// text and a missing key throws.
    /// </summary>
    private const string EnterEmail = "Enter your e-mail address", SigningIn = "Signing in…",
        Unexpected = "The sign-in service answered something unexpected", NoAnswer = "The sign-in service did not answer; try again";
    /// <summary>The provider's stock photos, in its order: which of the game's portraits the provider draws for each.</summary>
    public static readonly int[] PhotoPortraits = [1, 6, 11, 16, 21, 3];

    public TextInput email = null!;
    public TextInput accountName = null!;
    public Label message = null!;
    public Label photoChoice = null!;
    /// <summary>The ring shown around the chosen photo, one per photo.</summary>
    private readonly List<Node> _photoRings = [];
    /// <summary>Index of the provider's photo, or -1 for an account without one.</summary>
    public int photo = -1;
    /// <summary>
    /// Replaced by the caller after Build; the empty default lets Close call it without a null
    /// check.
    /// </summary>
    public Action<IdentityAnswer> Finished = _ => { };
    /// <summary>
    /// True from the post until its answer or failure arrives; both callbacks must clear it, or the
    /// form would ignore further presses.
    /// </summary>
    private bool _sending;

    public void ChoosePhoto(int index)
    {
        // An index of -1 matches no ring, so the loop also clears the previous choice.
        photo = index;
        for (var i = 0; i < _photoRings.Count; i++)
            _photoRings[i].SetActive(i == index);
        // The caption counts from one while the field sent counts from zero: index 0 shows "Photo:
        // 1" and is posted as "0".
        if (index < 0) translator.Show(photoChoice, "Photo: none", Hindi["Photo: none"]);
        else translator.Show(photoChoice, $"Photo: {index + 1}", $"फ़ोटो: {index + 1}");
    }

    public void Submit()
    {
        if (_sending) return;
        var address = email.Text.Trim();
        if (address.Length == 0)
        {
            Say(EnterEmail);
            return;
        }
        var fields = new FormFields().Add("email", address).Add("name", accountName.Text.Trim());
        // Zero is a real photo, so the test is >= 0; without a photo the field is left out
        // altogether.
        if (photo >= 0) fields.Add("picture", photo);
        _sending = true;
        Say(SigningIn);
        GameServerClient.Instance.PostTo(this, GameManager.Instance.adminurl + DevAccountFormSignIn.SignInPath, fields, answer =>
        {
            _sending = false;
            // A missing id_token reads as empty text, which splits into one part instead of three,
            // so Read returns a faulted answer rather than throwing.
            var identity = IdTokenClaims.Read(answer["id_token"].Text);
            if (identity.Status != AuthStatus.Success)
            {
                Say(Unexpected);
                CustomLogger.ShowErrorLog($"Development sign-in: {identity.Error}");
                return;
            }
            Close(identity);
        }, failure =>
        {
            // A failure body that is not JSON, is not an object or has no message text falls
            // through to the general NoAnswer line.
            _sending = false;
            // The provider's refusal ("Enter a valid e-mail address") is meant for the player.
            if (JsonField.TryParse(failure.Text, out var body) && body["message"].Text is { Length: > 0 } refusal)
                translator.Show(message, refusal, PlayerMessages.Shown(refusal, hindi: true));
            else
                Say(NoAnswer);
        });
    }

    private void Say(string english) => translator.Show(message, english, Hindi[english]);

    public void Cancel() => Close(IdentityAnswer.Canceled());

    private void Close(IdentityAnswer answer)
    {
        // The node goes first, so the form has already been told to close when the callback runs
        // and may open something else.
        var finished = Finished;
        Node.Destroy();
        finished(answer);
    }

    /// <summary>
    /// Returns the tree unattached: the caller still has to set Finished and add the node to a
    /// scene.
    /// </summary>
    public static Node Build(Vector2 canvasSize)
    {
        var root = new Node(NodeName) { Size = canvasSize, Colour = new Rgba(0, 0, 0, 170) };
        root.AddComponent<Picture>();
        var form = root.AddComponent<DevAccountForm>();
        var box = Widgets.Panel(root, "AccountBox", Vector2.Zero, new Vector2(900, 760), Widgets.Paper, 24);
        Widgets.Text(box, "AccountTitle", new Vector2(0, -320), new Vector2(820, 70), "Sign in", 48, bold: true);
        Widgets.Text(box, "AccountNote", new Vector2(0, -255), new Vector2(820, 50),
            Note, 24, MenuWidgets.PanelMuted);
        Widgets.Text(box, "AccountEmailLabel", new Vector2(-250, -198), new Vector2(300, 50), "E-mail", 30, alignment: TextAlignment.Left);
        form.email = Widgets.Input(box, "AccountEmail", new Vector2(0, -125), new Vector2(800, 76), "name@example.com", TextInputKind.Email, 254);
        Widgets.Text(box, "AccountNameLabel", new Vector2(-250, -58), new Vector2(300, 50), "Name", 30, alignment: TextAlignment.Left);
        form.accountName = Widgets.Input(box, "AccountName", new Vector2(0, 12), new Vector2(800, 76), "Your name", characterLimit: 60);
        form.photoChoice = Widgets.Text(box, "AccountPhotoChoice", new Vector2(-250, 85), new Vector2(300, 50), "Photo: none", 30, alignment: TextAlignment.Left);
        Widgets.CaptionedButton(box, "AccountPhotoNone", new Vector2(-330, 160), new Vector2(120, 70), "None", () => form.ChoosePhoto(-1), MenuWidgets.MutedButton);
        for (var i = 0; i < PhotoPortraits.Length; i++)
        {
            // A copy per pass: the handlers capture the variable, and sharing i would make every
            // photo choose 6, its value after the loop.
            var index = i;
            // Made first, so that it is drawn under the photo it rings.
            var ring = box.CreateChild($"AccountPhotoRing{i}", new Vector2(-200 + i * 100, 160), new Vector2(94, 94));
            // The ring is 94 wide behind an 80 wide photo, which leaves a 7 unit border; corner
            // radii of half the width make both round.
            ring.Colour = MenuWidgets.FocusColour;
            ring.AddComponent(new Picture { CornerRadius = 47, RaycastTarget = false });
            ring.SetActive(false);
            form._photoRings.Add(ring);
            var choice = box.CreateChild($"AccountPhoto{i}", new Vector2(-200 + i * 100, 160), new Vector2(80, 80));
            choice.AddComponent(new Picture { Sprite = Sprite.Named($"avatar:{PhotoPortraits[i]}"), CornerRadius = 40 });
            choice.AddComponent<Button>().OnClick.AddListener(() => form.ChoosePhoto(index));
        }
        form.message = Widgets.Text(box, "AccountMessage", new Vector2(0, 235), new Vector2(820, 50), "", 28, MenuWidgets.BadNews);
        Widgets.CaptionedButton(box, "AccountCancel", new Vector2(-200, 320), new Vector2(300, 80), "Cancel", form.Cancel, MenuWidgets.MutedButton);
        Widgets.CaptionedButton(box, "AccountSubmit", new Vector2(200, 320), new Vector2(300, 80), "Sign in", form.Submit);
        MenuWidgets.AsPanel(box);
        // Runs last, once the captions it is to translate exist under the box.
        translator.AttachKnown(box, Hindi);
        return root;
    }
}

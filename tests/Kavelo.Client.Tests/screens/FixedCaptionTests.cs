/*
 * Checks that text shown to the player exists in Hindi and follows the "lang" preference. The
 * panel test gathers a panel's captions while the game is in English, switches the language, and
 * examines the same nodes again. The refusal test drives the sign-in form against a canned HTTP
 * 400 reply, and the last test walks the constants of PlayerMessages by reflection. Shown and
 * IsHindi decide what counts as a node's text and as Hindi.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Identity;
using Kavelo.Client.Settings;
using Kavelo.Client.Tests.Services.Http;
using Kavelo.Client.Wallet;
using Kavelo.Protocol;

namespace Kavelo.Client.Tests.Screens;

public class FixedCaptionTests
{
    // Names, codes and amounts the screens show alike in both languages, or overwrite with server values.
    private static readonly HashSet<string> SameInBoth =
        ["Kavelo", "UPI", "PAYTM", "Coin 0", "Coin 0.00", "name@example.com", .. CouponTable.Strip.Select(c => c.Code.Replace('_', ' '))];

    /// <summary>
    /// Each row pairs a scene with a node to find in it. The scene also decides how the test gets
    /// there: "menu" goes through the splash with a login stored, "login" is loaded directly.
    /// </summary>
    public static TheoryData<string, string> Panels => new()
    {
        { "login", "PanelSignIn" },
        { "login", "ProfilePanel" },
        { "login", DevAccountForm.NodeName },
        { "menu", "WalletPanel" },
        { "menu", "moneybox" },
        { "menu", "rcg_box" },
        { "menu", "WithdrawPanel" },
        { "menu", "InterstitialAd" },
        { "menu", "RewardedAd" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_fixed_caption_and_placeholder_of_the_panel_has_Hindi_and_shows_it_when_Hindi_is_chosen(string scene, string panel)
    {
        var rig = new GameRig(login: scene == "menu" ? "yes" : null);
        var host = rig.Host;
        if (scene == "menu")
            rig.StartToMenu();
        else
            host.Device.Scenes.LoadSceneNow(scene);
        // The development provider's form opens over the sign-in screen when its button is pressed.
        if (panel == DevAccountForm.NodeName)
            host.Run(() => host.Device.Scenes.Root!.AddChild(DevAccountForm.Build(host.Device.CanvasSize)));
        // Inactive nodes are searched too, because a panel may still be closed at this point; it
        // is opened just below.
        var shown = host.Device.Roots.SelectMany(r => r.SelfAndDescendants(includeInactive: true)).First(n => n.Name == panel);
        host.Run(() => shown.SetActive(true));
        host.Frame();
        // Text without an ASCII letter, such as a bare number, is left out. ToList fixes the set
        // now, since the same query run after the switch would no longer find the captions that
        // had turned Hindi.
        var english = shown.SelfAndDescendants(includeInactive: true)
            .Where(n => Shown(n) is { } text && text.Any(char.IsAsciiLetter) && !SameInBoth.Contains(text)).ToList();
        // Assert.All passes on an empty list, so a panel that yielded no captions would otherwise
        // go unnoticed.
        Assert.NotEmpty(english);

        rig.SetPref("lang", "hindi");
        host.Frame();
        // A caption or a text field's placeholder has its Hindi text; a note the screen writes each frame is written in Hindi.
        Assert.All(english, n => Assert.True(
            n.GetComponent<translator>() is { } t ? IsHindi(t.hindi) && (!n.ActiveInHierarchy || Shown(n) == t.hindi) : n.ActiveInHierarchy && IsHindi(Shown(n)!),
            $"'{n.Path}' shows \"{Shown(n)}\" with no Hindi text"));
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        { "hindi", PlayerMessages.EnterValidEmail, PlayerMessages.Hindi[PlayerMessages.EnterValidEmail] },
        { "eng", PlayerMessages.EnterValidEmail, PlayerMessages.EnterValidEmail },
        // A refusal the game has no Hindi for is shown as it came.
        { "hindi", "Unheard-of refusal", "Unheard-of refusal" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_sign_in_forms_refusal_from_the_server_shows_in_the_chosen_language_and_follows_a_change(string lang, string refusal, string shown)
    {
        var host = new HeadlessHost();
        // The refusal is spliced into the JSON as it stands, so a row containing a quote or a
        // backslash would need escaping.
        AccountSetup.UseMemory(host.Device, transport: new CannedTransport().Otherwise(400, $$"""{"status":"fail","message":"{{refusal}}"}"""));
        // AddChild returns the child, so Parent steps back up to the "login" node that the scene
        // factory has to return.
        host.Device.Scenes.Register("login", () => new Node("login").AddChild(DevAccountForm.Build(host.Device.CanvasSize)).Parent!);
        host.Device.Scenes.LoadSceneNow("login");
        host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, lang));
        host.Type("AccountEmail", "not-an-address");
        host.Click("AccountSubmit");
        Assert.True(host.RunUntil(() => host.Device.Scenes.Root!.FindDeep("AccountMessage")!.RequireComponent<Label>().Content == shown, 10));

        host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, lang == "eng" ? "hindi" : "eng"));
        host.Frame();
        // The English row must turn into its Hindi text and a Hindi row back into the raw refusal.
        // The unknown refusal therefore reads the same before and after.
        var other = lang == "eng" ? PlayerMessages.Shown(refusal, hindi: true) : refusal;
        Assert.Equal(other, host.Device.Scenes.Root!.FindDeep("AccountMessage")!.RequireComponent<Label>().Content);
    }

    [Fact]
    public void Every_server_text_meant_for_the_player_has_Hindi()
    {
        // IsLiteral picks the public const fields; the cast requires each of them to be a string.
        var texts = typeof(PlayerMessages).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(PlayerMessages.Hindi.TryGetValue(t, out var hindi) && IsHindi(hindi), $"\"{t}\" has no Hindi"));
    }

    private static string? Shown(Node node) => node.GetComponent<Label>()?.Content ?? node.GetComponent<TextInput>()?.Placeholder;

    /// <summary>
    /// One character from the Devanagari block is enough, so a caption mixing Hindi with a Latin
    /// name still counts.
    /// </summary>
    private static bool IsHindi(string text) => text.Any(c => c is >= '\u0900' and <= '\u097F');
}

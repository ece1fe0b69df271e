using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.Wallet;

namespace Kavelo.Client.Tests.Screens;

public class FixedCaptionTests
{
    // Names, codes and amounts the screens show alike in both languages, or overwrite with server values.
    private static readonly HashSet<string> SameInBoth =
        ["Kavelo", "UPI", "PAYTM", "Coin 0", "Coin 0.00", .. CouponTable.Strip.Select(c => c.Code.Replace('_', ' '))];

    public static TheoryData<string, string> Panels => new()
    {
        { "login", "PanelSignIn" },
        { "login", "ProfilePanel" },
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
        var shown = host.Device.Roots.SelectMany(r => r.SelfAndDescendants(includeInactive: true)).First(n => n.Name == panel);
        host.Run(() => shown.SetActive(true));
        host.Frame();
        var english = shown.SelfAndDescendants(includeInactive: true)
            .Where(n => Shown(n) is { } text && text.Any(char.IsAsciiLetter) && !SameInBoth.Contains(text)).ToList();
        Assert.NotEmpty(english);

        rig.SetPref("lang", "hindi");
        host.Frame();
        // A caption or a text field's placeholder has its Hindi text; a note the screen writes each frame is written in Hindi.
        Assert.All(english, n => Assert.True(
            n.GetComponent<translator>() is { } t ? IsHindi(t.hindi) && (!n.ActiveInHierarchy || Shown(n) == t.hindi) : n.ActiveInHierarchy && IsHindi(Shown(n)!),
            $"'{n.Path}' shows \"{Shown(n)}\" with no Hindi text"));
    }

    private static string? Shown(Node node) => node.GetComponent<Label>()?.Content ?? node.GetComponent<TextInput>()?.Placeholder;

    private static bool IsHindi(string text) => text.Any(c => c is >= '\u0900' and <= '\u097F');
}

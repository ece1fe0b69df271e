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
    public void Every_fixed_caption_of_the_panel_has_Hindi_and_shows_it_when_Hindi_is_chosen(string scene, string panel)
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
        var english = shown.SelfAndDescendants(includeInactive: true).Select(n => n.GetComponent<Label>()).OfType<Label>()
            .Where(l => l.Content.Any(char.IsAsciiLetter) && !SameInBoth.Contains(l.Content)).ToList();
        Assert.NotEmpty(english);

        rig.SetPref("lang", "hindi");
        host.Frame();
        // A caption has its Hindi text; a note the screen writes each frame is written in Hindi.
        Assert.All(english, l => Assert.True(
            l.Node.GetComponent<translator>() is { } t ? IsHindi(t.hindi) && (!l.Node.ActiveInHierarchy || l.Content == t.hindi) : l.Node.ActiveInHierarchy && IsHindi(l.Content),
            $"'{l.Node.Path}' shows \"{l.Content}\" with no Hindi text"));
    }

    private static bool IsHindi(string text) => text.Any(c => c is >= '\u0900' and <= '\u097F');
}

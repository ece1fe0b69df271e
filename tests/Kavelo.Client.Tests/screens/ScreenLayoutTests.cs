/*
 * Starts the menu on a headless device and checks its layout by comparing node rectangles, with Y
 * growing downwards. One test holds the menu's own content above the banner; the other shows a
 * panel and compares its controls pair by pair.
 */
namespace Kavelo.Client.Tests.Screens;

public class ScreenLayoutTests
{
    [Fact]
    public void The_menus_own_content_stands_above_the_banner_strip()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        var nodes = host.Device.Roots.SelectMany(r => r.SelfAndDescendants(includeInactive: true)).ToList();
        var banner = nodes.First(n => n.Name == "BannerAd").WorldRect;
        var content = nodes.First(n => n.Name == "Content" && n.Parent?.Name == "menu");
        // The screens opened over the menu cover the window and hide the banner; the rest is the menu itself.
        var own = content.Children.Where(c => c.Size != host.Device.CanvasSize).ToList();
        // Assert.All passes on an empty list, so an empty selection has to fail here.
        Assert.NotEmpty(own);
        Assert.All(own, n => Assert.True(n.WorldRect.Y + n.WorldRect.Height <= banner.Y,
            $"'{n.Path}' reaches {n.WorldRect.Y + n.WorldRect.Height}, below the banner's top at {banner.Y}"));
    }

    /// <summary>
    /// The second value names a descendant to show together with the panel; an empty one means the
    /// panel is shown as it is.
    /// </summary>
    public static TheoryData<string, string> Panels => new()
    {
        { "EditProfilePanel", "gallery_box" },
        { "ProfilePanel", "" },
        { "WalletPanel", "" },
        { "moneybox", "" },
        { "rcg_box", "" },
        { "WithdrawPanel", "" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void No_two_controls_of_a_panel_overlap(string panel, string alsoShown)
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        var nodes = host.Device.Roots.SelectMany(r => r.SelfAndDescendants(includeInactive: true)).ToList();
        var root = nodes.First(n => n.Name == panel);
        host.Run(() =>
        {
            root.SetActive(true);
            if (alsoShown.Length > 0) root.FindDeep(alsoShown)!.SetActive(true);
        });
        host.Frame();
        var controls = root.SelfAndDescendants().Where(n => n.ActiveInHierarchy && (n.GetComponent<Button>() != null || n.GetComponent<TextInput>() != null)).ToList();
        Assert.NotEmpty(controls);
        // Pairs in which one control contains the other are skipped, since a nested control covers
        // part of its parent anyway.
        foreach (var a in controls)
            foreach (var b in controls.Where(b => b != a && !a.SelfAndDescendants().Contains(b) && !b.SelfAndDescendants().Contains(a)))
                Assert.False(Overlap(a.WorldRect, b.WorldRect), $"'{a.Path}' overlaps '{b.Path}'");
    }

    /// <summary>
    /// The comparisons are strict, so touching edges do not count: spans 0 to 10 and 10 to 20 stay
    /// apart because 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap((float X, float Y, float Width, float Height) a, (float X, float Y, float Width, float Height) b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

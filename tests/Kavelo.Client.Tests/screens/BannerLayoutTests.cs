namespace Kavelo.Client.Tests.Screens;

public class BannerLayoutTests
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
        Assert.NotEmpty(own);
        Assert.All(own, n => Assert.True(n.WorldRect.Y + n.WorldRect.Height <= banner.Y,
            $"'{n.Path}' reaches {n.WorldRect.Y + n.WorldRect.Height}, below the banner's top at {banner.Y}"));
    }
}

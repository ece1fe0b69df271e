/*
 * Raises a pop-up through game_player while the online screen is open and checks that it comes
 * later among its parent's children than that screen.
 */
using Kavelo.Client.Account;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Screens;

public class PopupOrderTests
{
    [Fact]
    public void A_message_shown_while_the_online_screen_is_open_is_drawn_above_it()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        host.Click("Mode_Classic");
        var online = host.Find(ModeButtonsPanel.OnlineScreen);

        host.Run(() => game_player.Instance!.FailedWatchAds());
        host.Frame();

        var alert = host.Find("alert");
        // Child indexes can only be compared within one parent, so the shared parent is settled
        // first.
        Assert.Same(online.Parent, alert.Parent);
        // Siblings are drawn in child order: the later one is on top.
        var order = alert.Parent!.Children.ToList();
        Assert.True(order.IndexOf(alert) > order.IndexOf(online), "the pop-up is hidden behind the online screen");
        Assert.Equal("Must be watched full ads", MessagePopup.Detail(alert));
    }
}

using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Account;

public sealed class MessagePopupTests
{
    private static (HeadlessHost Host, Node Alert) Menu()
    {
        var host = new HeadlessHost();
        host.Device.Scenes.Register("menu", () =>
        {
            var root = new Node("menu");
            root.AddChild(MessagePopup.Build("alert", Sprite.Named("sucess"), Sprite.Named("fail"), host.Device.CanvasSize));
            return root;
        });
        host.Device.Scenes.LoadSceneNow("menu");
        return (host, host.Device.Scenes.Root!.Find("alert")!);
    }

    [Fact]
    public void Pop_up_fills_title_icon_and_detail_by_position_and_its_close_button_hides_it()
    {
        var (host, alert) = Menu();
        Assert.False(alert.ActiveSelf);

        host.Run(() => alert.RequireComponent<MessagePopup>().ShowFailure("Failed", "Insufficient balance"));
        host.Frame();

        Assert.True(alert.ActiveSelf);
        var content = alert.GetChild(0);
        Assert.Equal("Failed", content.GetChild(0).RequireComponent<Label>().Content);
        Assert.Equal(Sprite.Named("fail"), content.GetChild(1).RequireComponent<Picture>().Sprite);
        Assert.Equal("Insufficient balance", content.GetChild(2).RequireComponent<Label>().Content);

        host.Click("close");
        Assert.False(alert.ActiveSelf);

        host.Run(() => MessagePopup.Show(alert, "Sucess", alert.RequireComponent<MessagePopup>().sucess, "Coin 10.00 added"));
        Assert.Equal(("Sucess", Sprite.Named("sucess"), "Coin 10.00 added"), (MessagePopup.Title(alert), MessagePopup.Icon(alert), MessagePopup.Detail(alert)));
    }

    [Fact]
    public void Panel_without_the_three_elements_is_refused()
    {
        var panel = new Node("transaction_message");
        panel.CreateChild("content").CreateChild("title").AddComponent<Label>();

        var error = Assert.Throws<InvalidOperationException>(() => MessagePopup.Show(panel, "Failed", null, "x"));
        Assert.Contains("transaction_message", error.Message);
    }

    [Fact]
    public void Busy_indicator_shows_hides_and_sweeps_with_the_clock()
    {
        var host = new HeadlessHost();
        host.Device.Scenes.Register("menu", () =>
        {
            var root = new Node("menu");
            root.AddChild(BusyIndicator.Build("loader", host.Device.CanvasSize));
            return root;
        });
        host.Device.Scenes.LoadSceneNow("menu");
        var loader = host.Device.Scenes.Root!.Find("loader")!.RequireComponent<BusyIndicator>();

        host.Run(loader.Show);
        host.Frame(0.25);
        Assert.True(loader.IsShown);
        Assert.Equal(0.25f, loader.Node.Find("ring")!.RequireComponent<Picture>().FillAmount, 4);

        host.Run(loader.Hide);
        Assert.False(loader.IsShown);
    }
}

using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Tests.Services.Http;
using Kavelo.Protocol;

namespace Kavelo.Client.Tests.Account;

public sealed class PlayLimitsTests
{
    private const string Limits = """{"status":"Success","daily_limit":"100","weekly_limit":"","daily_limit_next":"500","daily_limit_from":"2026-03-11T06:00:00Z","weekly_limit_next":"","weekly_limit_from":"","excluded_until":"","deposited_day":"60","deposited_week":"60"}""";

    private static (HeadlessHost Host, PlayLimitsController Limits, Node Alert, CannedTransport Transport) Panel(CannedTransport transport)
    {
        var host = new HeadlessHost("limits");
        AccountSetup.UseMemory(host.Device, transport: transport);
        var root = new Node("root") { Size = new Vector2(1920, 1080) };
        var box = root.CreateChild("PlayLimitsPanelBox", Vector2.Zero, new Vector2(1200, 860));
        var limits = host.Run(() => PlayLimitsPanel.Build(box));
        limits.alert = root.AddChild(MessagePopup.Build("alert", null, null, new Vector2(1920, 1080)));
        limits.timeZone = TimeZoneInfo.Utc;
        host.Run(() =>
        {
            root.CreateChild("play_limits").AddComponent(limits);
            host.Device.DontDestroyOnLoad(root);
        });
        return (host, limits, limits.alert, transport);
    }

    [Fact]
    public void The_panel_shows_the_limits_with_a_raise_waiting_and_saves_what_is_typed()
    {
        var (host, limits, alert, transport) = Panel(new CannedTransport().On(ApiPaths.PlayLimits, 200, Limits).On(ApiPaths.PlayLimitsUpdate, 200, Limits));
        host.Run(limits.load_limits);
        Assert.True(host.RunUntil(() => limits.limits_state.Content.Length > 0, 10));
        Assert.Equal("Daily: Coin 100.00, Coin 500.00 from 11 Mar 6:00 AM; deposited in 24 hours: Coin 60.00\nWeekly: no limit; deposited in 7 days: Coin 60.00", limits.limits_state.Content);
        Assert.Equal(("100", ""), (limits.daily_limit.Text, limits.weekly_limit.Text));

        host.Run(() =>
        {
            limits.daily_limit.Text = "50";
            limits.weekly_limit.Text = " 300 ";
            limits.save_limits();
        });
        Assert.True(host.RunUntil(() => alert.ActiveSelf, 10));
        Assert.Equal(("50", "300"), (transport.Form(ApiPaths.PlayLimitsUpdate, "daily_limit"), transport.Form(ApiPaths.PlayLimitsUpdate, "weekly_limit")));
        Assert.False(limits.loader.IsShown);
    }

    [Fact]
    public void A_break_is_taken_only_on_a_second_press_of_the_same_length()
    {
        var excluded = Limits.Replace("\"excluded_until\":\"\"", "\"excluded_until\":\"2026-03-17T06:00:00Z\"", StringComparison.Ordinal);
        var (host, limits, alert, transport) = Panel(new CannedTransport().On(ApiPaths.PlayExclude, 200, excluded));
        host.Run(() => limits.take_break(7));
        host.RunFor(0.5);
        Assert.Empty(transport.Sent);
        Assert.Equal("Press 7 days again to take the break; it cannot be shortened", limits.break_state.Content);
        // Another length asks again rather than taking either.
        host.Run(() => limits.take_break(30));
        host.Run(() => limits.take_break(7));
        host.RunFor(0.5);
        Assert.Empty(transport.Sent);

        host.Run(() => limits.take_break(7));
        Assert.True(host.RunUntil(() => alert.ActiveSelf, 10));
        Assert.Equal("7", transport.Form(ApiPaths.PlayExclude, "days"));
        Assert.Equal("On a break until 17 Mar 6:00 AM", limits.break_state.Content);
        Assert.Equal("No paid play until 17 Mar 6:00 AM", MessagePopup.Detail(alert));
    }
}

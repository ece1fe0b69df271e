/*
 * Drives the ad controller through presses, countdowns and scene changes, with a fake ad network
 * standing behind its requests. Start builds a menu scene holding the controller and returns it
 * with the host and the network. Tests then act inside host.Run, advance simulated time, and check
 * the controller's state, the overlay nodes, or the number of requests the network saw. An ad has
 * to be loaded before it can be shown, so most tests wait through Settles before pressing
 * anything. Overlays are looked up under the persistent root, not in the scene.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Ads;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Ads;

public sealed class AdControllerTests
{
    /// <summary>
    /// The interval is used only when no settings are given; a test that passes its own settings
    /// must set InterstitialInterval there.
    /// </summary>
    private static (HeadlessHost Host, AdController Ads, FakeAdNetwork Network) Start(int interval = 3, bool fill = true, ClientSettings? settings = null, bool menuAdverts = false)
    {
        var host = new HeadlessHost();
        var network = new FakeAdNetwork { Fill = fill };
        AccountSetup.UseMemory(host.Device, settings ?? new ClientSettings { InterstitialInterval = interval }, network);
        host.Device.Scenes.Register("menu", () =>
        {
            var root = new Node("menu");
            root.CreateChild("AdController", System.Numerics.Vector2.Zero, host.Device.CanvasSize).AddComponent<AdController>();
            // Without this component nothing on the test menu asks for the banner, so the other
            // tests call LoadBanner themselves.
            if (menuAdverts) root.CreateChild("MenuAdverts").AddComponent<MenuAdverts>();
            return root;
        });
        host.Device.Scenes.Register("offlineplay", () => new Node("offlineplay"));
        host.Device.Scenes.LoadSceneNow("menu");
        // The instance is read after the menu has loaded, since the controller is created by the
        // scene's factory.
        var ads = host.Run(() => AdController.instance!);
        return (host, ads, network);
    }

    private static bool Settles(HeadlessHost host, Func<bool> condition) => host.RunUntil(condition, timeoutSeconds: 30);

    /// <summary>
    /// With interval 3, seven presses show an ad on the 3rd and 6th. Interval 0 behaves like 1 and
    /// shows on each press.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "3 6")]
    [InlineData(2, 5, "2 4")]
    [InlineData(1, 3, "1 2 3")]
    [InlineData(0, 3, "1 2 3")]
    public void An_interstitial_shows_on_every_interval_th_press(int interval, int presses, string shownOn)
    {
        var (host, ads, network) = Start(interval);
        Assert.True(Settles(host, () => ads.Interstitial?.IsLoaded == true), "the start-up loads an interstitial");
        var shown = new List<int>();
        for (var press = 1; press <= presses; press++)
        {
            host.Run(ads.ShowInterstitial);
            if (ads.InterstitialShown)
            {
                shown.Add(press);
                // The close control becomes active after 5 seconds, so the click has to wait
                // slightly longer.
                host.RunFor(5.1);
                host.Click("close");
                Assert.False(ads.InterstitialShown);
            }
            // Each show attempt reloads a second later.
            Assert.True(Settles(host, () => ads.Interstitial?.IsLoaded == true));
        }
        Assert.Equal(shownOn, string.Join(' ', shown));
    }

    [Fact]
    public void The_interstitial_waits_for_the_start_up_and_offers_its_close_control_only_after_its_delay()
    {
        var (host, ads, network) = Start(interval: 1);
        // Loading starts about 3 seconds after start-up; at 2.9 no load request may have gone out.
        host.RunFor(2.9);
        Assert.Equal(0, network.Count("/adnet/v1/ads/load"));
        Assert.True(Settles(host, () => ads.Interstitial?.IsLoaded == true));
        host.Run(ads.ShowInterstitial);
        Assert.True(ads.InterstitialShown);
        // The checks at 4.9 and 5.1 seconds bracket the 5 second delay of the close control.
        host.RunFor(4.9);
        var close = host.Device.PersistentRoot.FindDeep("InterstitialAd")!.Find("close")!;
        Assert.False(close.ActiveSelf);
        host.RunFor(0.2);
        Assert.True(close.ActiveSelf);
        Assert.Equal("test-interstitial", network.Field("/adnet/v1/impressions", "creative_id"));
    }

    [Fact]
    public void Without_fill_a_press_shows_nothing_and_still_asks_again_a_second_later()
    {
        var (host, ads, network) = Start(interval: 1, fill: false);
        host.RunFor(3.5);
        // Taken after the start-up's own load request, so that the later counts measure only what
        // the press causes.
        var loads = network.Count("/adnet/v1/ads/load");
        host.Run(ads.ShowInterstitial);
        Assert.False(ads.InterstitialShown);
        // Nothing new at 0.9 seconds and exactly one more request at 1.1 place the retry at about
        // one second.
        host.RunFor(0.9);
        Assert.Equal(loads, network.Count("/adnet/v1/ads/load"));
        host.RunFor(0.2);
        Assert.Equal(loads + 1, network.Count("/adnet/v1/ads/load"));
    }

    /// <summary>
    /// Watching for 15.2 seconds passes the countdown and earns one reward. Leaving at 14 or at 1
    /// second earns none and is reported as abandoned.
    /// </summary>
    [Theory]
    [InlineData(true, 15.2, 1, 0)]
    [InlineData(false, 14.0, 0, 1)]
    [InlineData(false, 1.0, 0, 1)]
    public void A_rewarded_video_earns_only_after_its_countdown_and_closing_early_forfeits(bool watchToEnd, double watchSeconds, int earned, int abandoned)
    {
        var (host, ads, network) = Start();
        var rewards = 0;
        var closedEarly = 0;
        host.Run(() =>
        {
            ads.OnUserEarnedRewardEvent.AddListener(_ => rewards++);
            ads.OnAdClosedEvent.AddListener(e => closedEarly += e.Detail == AdController.ClosedEarly ? 1 : 0);
            // No rewarded ad is ready at this first question, yet one is loaded by the wait below
            // without an explicit LoadRewardedVideo call.
            Assert.False(ads.IsRewardAdsLoaded());
        });
        Assert.True(Settles(host, () => ads.Rewarded?.IsLoaded == true));
        host.Run(ads.ShowRewardedVideo);
        Assert.True(Settles(host, () => ads.RewardedShown));
        host.RunFor(watchSeconds);
        if (!watchToEnd)
            Assert.Equal(0, network.Count("/adnet/v1/rewarded/complete"));
        // A video watched to its end closes without a click; the other cases press its close
        // control.
        if (watchToEnd)
            Assert.True(Settles(host, () => !ads.RewardedShown));
        else
            host.Click(host.Device.PersistentRoot.FindDeep("RewardedAd")!.Find("close")!);
        host.RunFor(0.5);
        // The player's reward and the completion report to the network must agree, so the same
        // expected number is used for both.
        Assert.Equal((earned, abandoned, earned), (rewards, closedEarly, network.Count("/adnet/v1/rewarded/complete")));
        Assert.Equal(abandoned, network.Count("/adnet/v1/rewarded/abandon"));
        Assert.False(ads.RewardedShown);
    }

    [Fact]
    public void Test_mode_replaces_the_set_unit_ids_with_the_test_units()
    {
        var host = new HeadlessHost();
        var network = new FakeAdNetwork();
        AccountSetup.UseMemory(host.Device, new ClientSettings { BannerAdUnitId = "ca-app-pub-1/1", RewardedAdUnitId = "ca-app-pub-1/2" }, network);
        // AddChild returns the child, so Parent leads back to the menu node that the scene needs
        // as its root.
        host.Device.Scenes.Register("menu", () => new Node("menu").AddChild(new Node("AdController")).Parent!);
        host.Device.Scenes.LoadSceneNow("menu");
        var ads = host.Run(() => host.Device.Scenes.Root!.Find("AdController")!.AddComponent<AdController>());
        host.Run(ads.LoadBanner);
        host.Run(ads.LoadRewardedVideo);
        Assert.True(Settles(host, () => ads.BannerShown && ads.Rewarded?.IsLoaded == true));
        // Unit ids are read from the form bodies actually sent. The set ignores repeated loads but
        // fails on any further unit, including one of the configured ids.
        var units = network.Sent.Where(r => r.Url.EndsWith("/adnet/v1/ads/load", StringComparison.Ordinal))
            .Select(r => System.Web.HttpUtility.ParseQueryString(System.Text.Encoding.UTF8.GetString(r.Body!))["unit_id"]).ToHashSet();
        Assert.Equal(new HashSet<string?> { AdController.TestBannerUnit, AdController.TestRewardedUnit }, units);
        // No token is stored, so the header ends after Bearer and its space.
        Assert.Equal("Bearer ", network.Sent.First().Header("Authorization"));
    }

    [Fact]
    public void The_banner_shows_on_the_menu_only_and_goes_with_it_even_when_its_creative_comes_later()
    {
        var (host, ads, _) = Start(menuAdverts: true);
        Assert.True(Settles(host, () => ads.BannerShown), "the menu shows the banner");
        host.Run(() => host.Device.Scenes.LoadSceneNow("offlineplay"));
        host.Frame();
        Assert.False(ads.BannerShown);

        // Back on the menu and away again before the network has answered.
        host.Run(() => host.Device.Scenes.LoadSceneNow("menu"));
        host.Frame();
        host.Run(() => host.Device.Scenes.LoadSceneNow("offlineplay"));
        // Accepts any finished state, or no banner at all, because the point is to get past the
        // network's late answer before checking that nothing appeared.
        Assert.True(Settles(host, () => ads.Banner?.State is AdState.Loaded or AdState.Shown or AdState.Failed || ads.Banner == null));
        host.RunFor(1);
        Assert.False(ads.BannerShown);
    }

    public static TheoryData<bool, bool> BadgeCases => new() { { true, true }, { false, false } };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void Only_the_test_units_creatives_carry_the_test_badge(bool testMode, bool badge)
    {
        // Real-looking unit ids are set in both cases, so the badge can depend only on the test
        // mode. Interval 1 makes the first press show the interstitial.
        var settings = new ClientSettings
        {
            AdTestMode = testMode,
            InterstitialInterval = 1,
            BannerAdUnitId = "ca-app-pub-1/1",
            InterstitialAdUnitId = "ca-app-pub-1/2",
            RewardedAdUnitId = "ca-app-pub-1/3",
        };
        var (host, ads, _) = Start(settings: settings);
        host.Run(ads.LoadBanner);
        host.Run(ads.LoadRewardedVideo);
        Assert.True(Settles(host, () => ads.BannerShown && ads.Interstitial?.IsLoaded == true && ads.Rewarded?.IsLoaded == true));
        host.Run(ads.ShowInterstitial);
        host.Run(ads.ShowRewardedVideo);
        Assert.True(Settles(host, () => ads.InterstitialShown && ads.RewardedShown));
        // All three overlays are open at once here, and the badge is checked through
        // ActiveInHierarchy, so one under a hidden parent counts as not shown.
        var overlays = host.Device.PersistentRoot.FindDeep("AdController")!;
        foreach (var name in new[] { "BannerAd", "InterstitialAd", "RewardedAd" })
            Assert.True(badge == overlays.FindDeep(name)!.Find(AdController.BadgeName)!.ActiveInHierarchy, $"{name}: badge {(badge ? "missing" : "shown")}");
    }

    [Fact]
    public void Once_the_server_gives_no_more_bonus_today_a_press_plays_no_video()
    {
        var (host, ads, network) = Start();
        host.Run(() => ads.IsRewardAdsLoaded());
        // A video is ready before the bonus is closed, so the press cannot fail merely for want of
        // an ad.
        Assert.True(Settles(host, () => ads.Rewarded?.IsLoaded == true));
        host.Run(ads.NoMoreBonusToday);
        host.Run(ads.ShowRewardedVideo);
        host.RunFor(1);
        Assert.False(ads.RewardedShown);
        // Not even a start request may go out, so the network never counts a view for that press.
        Assert.Equal(0, network.Count("/adnet/v1/rewarded/start"));
    }
}

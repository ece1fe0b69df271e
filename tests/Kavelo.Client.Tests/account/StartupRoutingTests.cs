/*
 * Follows start-up from the splash screen through the router to the menu or the sign-in screen,
 * using empty nodes as the destination scenes. The routing tests go through Start, which prepares
 * a host and loads the splash; the timing tests build their own host because they need control
 * over the fade speed or the pending start-up work. Time is the host's simulated clock, so
 * durations are checked to within a few frames.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Tests.Screens;

namespace Kavelo.Client.Tests.Account;

public class StartupRoutingTests
{
    /// <summary>
    /// The flag and the scenes must be in place before the splash loads. A null flag leaves the
    /// preference unset, which is a different case from storing an empty string.
    /// </summary>
    private static (HeadlessHost Host, RecordingDevice Features) Start(string? loginFlag, bool withLoginScene = true)
    {
        var host = new HeadlessHost();
        AccountSetup.UseMemory(host.Device);
        var features = new RecordingDevice();
        host.Device.Set<IDeviceFeatures>(features);
        StartupScenes.Register(host.Device);
        host.Device.Scenes.Register("menu", () => new Node("menu"));
        if (withLoginScene) host.Device.Scenes.Register("login", () => new Node("login"));
        if (loginFlag != null) host.Run(() => LocalPreferences.SetString(PreferenceKeys.login, loginFlag));
        host.Device.Scenes.LoadSceneNow(SplashScreenController.SceneName);
        return (host, features);
    }

    /// <summary>
    /// The comparison is exact: another letter case or a trailing space counts as not signed in.
    /// </summary>
    [Theory]
    [InlineData(null, "login")]
    [InlineData("yes", "menu")]
    [InlineData("Yes", "login")]
    [InlineData("yes ", "login")]
    [InlineData("no", "login")]
    [InlineData("", "login")]
    public void The_router_opens_the_menu_only_for_a_stored_yes(string? flag, string expected)
    {
        var (host, features) = Start(flag);
        Assert.True(host.RunUntil(() => host.Device.Scenes.ActiveScene is "menu" or "login", 30, 0.1));
        Assert.Equal(expected, host.Device.Scenes.ActiveScene);
        Assert.True(features.KeptAwake);
        Assert.Equal(2, features.KeepAwakeCalls);
    }

    [Fact]
    public void Without_a_sign_in_screen_the_router_stays_and_says_so()
    {
        var (host, _) = Start(null, withLoginScene: false);
        Assert.True(host.RunUntil(() => host.Device.Scenes.ActiveScene == loginvalidation.SceneName, 30, 0.1));
        host.RunFor(5);
        Assert.Equal(loginvalidation.SceneName, host.Device.Scenes.ActiveScene);
        Assert.Equal("Sign-in is not available in this build.", host.Find("RouterStatus").RequireComponent<Label>().Content);
        // Opened stays null because the router found no scene to go to, and the five simulated
        // seconds before show that it does not move on later.
        Assert.Null(host.Find("Router").RequireComponent<loginvalidation>().Opened);
    }

    [Theory]
    [InlineData(1, 1.0 / 60)]
    [InlineData(1, 1.0 / 30)]
    [InlineData(3, 1.0 / 60)]
    public void The_splash_fades_to_four_fifths_then_holds_for_two_seconds(float speed, double frame)
    {
        var host = new HeadlessHost();
        AccountSetup.UseMemory(host.Device);
        StartupScenes.Register(host.Device);
        host.Device.Scenes.Register("login", () => new Node("login"));
        host.Device.Scenes.LoadSceneNow(SplashScreenController.SceneName);
        var splash = host.Find("Splash").RequireComponent<SplashScreenController>();
        splash.speed = speed;
        var group = splash.canvas!;

        // Each frame closes the same share of the gap to 1, so the fade passes 0.8 after -ln(0.2)/speed seconds.
        var faded = double.NaN;
        while (double.IsNaN(faded))
        {
            // The active scene is checked after each frame, so a splash that handed over before
            // its fade had finished would fail here. Alpha is expected to jump from about 0.8 to
            // 1, hence the 0.99 threshold.
            host.Frame(frame);
            if (group.alpha >= 0.99f) faded = host.Now;
            Assert.Equal(SplashScreenController.SceneName, host.Device.Scenes.ActiveScene);
        }
        // At speed 1 this is about 1.61 seconds, at speed 3 about 0.54.
        var expected = -Math.Log(0.2) / speed;
        Assert.InRange(faded, expected - 3 * frame, expected + 6 * frame);
        Assert.Equal(1f, group.alpha);
        // Stops two frames short of the hold's end, then runs four more, so the handover has to
        // fall within two frames of the expected moment.
        host.RunFor(SplashScreenController.HoldSeconds - 2 * frame, frame);
        Assert.Equal(SplashScreenController.SceneName, host.Device.Scenes.ActiveScene);
        host.RunFor(4 * frame, frame);
        Assert.True(splash.Released);
        Assert.NotEqual(SplashScreenController.SceneName, host.Device.Scenes.ActiveScene);
    }

    /// <summary>
    /// Work ending at 5 seconds plus the 2 second hold gives 7. Work ending at 60 outlasts the wait
    /// limit, so the handover is counted from that limit instead.
    /// </summary>
    [Theory]
    [InlineData(5.0, 7.0)] // the server answers after 5 s: the hold follows it
    [InlineData(60.0, SplashScreenController.StartupWaitSeconds + SplashScreenController.HoldSeconds)] // it never does: the splash gives up
    public void The_splash_waits_for_start_up_work_before_its_hold(double workEndsAt, double handsOverAt)
    {
        var host = new HeadlessHost();
        AccountSetup.UseMemory(host.Device);
        host.Device.Set<IDeviceFeatures>(new RecordingDevice());
        StartupScenes.Register(host.Device);
        host.Device.Scenes.Register("menu", () => new Node("menu"));
        host.Device.Scenes.Register("login", () => new Node("login"));
        var work = new StartupWork();
        // Work is begun and registered before the splash loads, so the splash finds it pending
        // from its first frame.
        work.Begin();
        host.Device.Set(work);
        host.Device.Scenes.LoadSceneNow(SplashScreenController.SceneName);
        host.Run(() => host.Device.Scheduler.Delay(workEndsAt, work.End));

        host.RunUntil(() => host.Device.Scenes.ActiveScene != SplashScreenController.SceneName, 120);

        Assert.InRange(host.Now, handsOverAt, handsOverAt + 0.1);
    }
}

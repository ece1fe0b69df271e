/*
 * Drives the menu, login and match screens in one language and saves a PNG of each step into a
 * fixed folder. Each of the three stages gets its own headless device from Device, loads a scene,
 * clicks and steps the host forward, then hands the device to Save, which draws it through the
 * renderer of the shared fixture. The one assertion is that an offline match reaches an outcome;
 * the pictures themselves are left for a person to judge.
 */
using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;
using Kavelo.Desktop.Rendering;
using Kavelo.Desktop.Tests.Rendering;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Desktop.Tests.Screens;

public class TmpShots(RenderFixture fixture) : IClassFixture<RenderFixture>
{
    /// <summary>
    /// The fixed seed 4 gives each device the same random sequence. The preferences, with the
    /// language, are written before the caller loads a scene.
    /// </summary>
    private static HeadlessHost Device(string lang)
    {
        var host = new HeadlessHost("render");
        AccountSetup.UseMemory(host.Device, log: new MemoryLogSink());
        host.Device.Set(new Random(4));
        host.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
            LocalPreferences.SetString(PreferenceKeys.firsttime, "yes");
            LocalPreferences.SetString(PreferenceKeys.lang, lang);
            GameScenes.Register(host.Device);
        });
        return host;
    }

    private void Save(HeadlessHost host, string name)
    {
        using var offscreen = new OffscreenRenderer(fixture.Renderer, 1280, 720);
        offscreen.SavePng(host.Device, Path.Combine("/tmp/look-shots", name));
    }

    [Theory]
    [InlineData("eng")]
    [InlineData("hindi")]
    public void Shots(string lang)
    {
        Directory.CreateDirectory("/tmp/look-shots");
        var host = Device(lang);
        host.Device.Scenes.LoadSceneNow(MenuScene.SceneName);
        host.RunFor(1, 0.1);
        Save(host, $"menu-{lang}.png");
        host.Click("WalletButton"); host.RunFor(0.5, 0.1);
        Save(host, $"wallet-{lang}.png");
        // Escape and one frame come before the next click, so that the panel just pictured does
        // not stay in the way of it.
        host.Press(Key.Escape); host.Frame();
        host.Click("top_avatar"); host.RunFor(0.5, 0.1);
        Save(host, $"profile-{lang}.png");
        host.Press(Key.Escape); host.Frame();
        host.Click("Mode_Offline"); host.RunFor(0.5, 0.1);
        Save(host, $"offline-{lang}.png");
        host.Press(Key.Escape); host.Frame();
        host.Click("SettingsButton"); host.RunFor(0.5, 0.1);
        Save(host, $"settings-{lang}.png");
        host.Press(Key.Escape); host.Frame();

        var login = Device(lang);
        login.Device.Scenes.LoadSceneNow("login");
        login.RunFor(0.5, 0.1);
        Save(login, $"login-{lang}.png");
        // The panel and the mark are switched on directly and the error text is set by hand, so no
        // sign-in has to take place for this picture.
        foreach (var n in login.Device.Scenes.Root!.SelfAndDescendants()) if (n.Name is "ProfilePanel") n.SetActive(true);
        foreach (var n in login.Device.Scenes.Root!.SelfAndDescendants()) if (n.Name is "mverified") n.SetActive(true);
        login.Run(() => login.Find("error").RequireComponent<Label>().Content = "OTP Sent");
        login.RunFor(0.5, 0.1);
        Save(login, $"login-profile-{lang}.png");

        var match = Device(lang);
        match.Run(() =>
        {
            var setup = TempGameManager.instance;
            setup.selectedGameMode = SelectedGameMode.Offline;
            setup.numberOfPlayers = 4;
            setup.numberOfPlayersEnum = NumberOfPlayers.FourPlayers;
            // Four seats, numbered 0 to 3, are marked as bots, so the match can play to its end
            // without input.
            setup.playersInfo = [.. Enumerable.Range(0, 4).Select(i => new NumberOfPlayersAndIsBot(i, true, "_Bot" + i, "_Bot" + i) { profilePicIndex = i })];
            match.Device.Scenes.LoadSceneNow(MatchScene.OfflinePlay);
        });
        match.RunFor(60, 0.25);
        // Forty pictures, 0.9 s apart at 60 steps a second, cover 36 s of play after the first 60
        // s, which were run in coarse steps.
        for (int k = 0; k < 40; k++)
        {
            match.RunFor(0.9, 1 / 60.0);
            Save(match, $"match-{lang}-{k:00}.png");
        }
        var gameplay = match.Run(() => OfflineGameplay.instance)!;
        Assert.True(match.RunUntil(() => gameplay.outcome != null, 40000, 1));
        match.RunFor(1, 0.1);
        Save(match, $"results-{lang}.png");
    }
}

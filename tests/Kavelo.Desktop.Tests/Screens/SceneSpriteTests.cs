/*
 * Opens each registered scene on a headless device, collects the sprite keys its nodes refer to
 * and asks SpriteLibrary whether it knows them. SceneNames supplies the cases from the
 * registration itself, so a newly registered scene is covered without a change here. Both tests go
 * through OpenScene, which prepares accounts, match set-up and scenes before loading.
 */
using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.SetupResults;
using Kavelo.Desktop.Pictures;

namespace Kavelo.Desktop.Tests.Screens;

/// <summary>Every picture a game screen names is one the desktop knows how to draw, so nothing shows as a bare box.</summary>
public class SceneSpriteTests
{
    public static TheoryData<string> SceneNames()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Device);
        // Ordinal sorting keeps the order of the cases the same whatever the culture or the order
        // of registration.
        return new TheoryData<string>(host.Device.Scenes.Names.Order(StringComparer.Ordinal));
    }

    /// <summary>A device with the game's screens and a four-bot match set up, showing the named screen.</summary>
    internal static HeadlessHost OpenScene(string scene)
    {
        var host = new HeadlessHost();
        AccountSetup.UseMemory(host.Device, log: new MemoryLogSink());
        host.Run(() =>
        {
            host.Device.Set(new Random(1));
            GameScenes.Register(host.Device);
            // The board screens read the match set-up when they open.
            var setup = TempGameManager.instance;
            setup.selectedGameMode = SelectedGameMode.Offline;
            setup.numberOfPlayers = 4;
            setup.numberOfPlayersEnum = NumberOfPlayers.FourPlayers;
            // Seat, name and id all follow the index, so seat 2 is the bot "_Bot2".
            setup.playersInfo = [.. Enumerable.Range(0, 4).Select(i => new NumberOfPlayersAndIsBot(i, true, "_Bot" + i, "_Bot" + i))];
            host.Device.Scenes.LoadSceneNow(scene);
        });
        return host;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_picture_of_the_screen_is_drawn_by_the_desktop(string scene)
    {
        var host = OpenScene(scene);
        // Pictures and pop-up icons are gathered together; a missing component or sprite yields
        // null, which OfType drops.
        var keys = host.Device.Roots.SelectMany(r => r.SelfAndDescendants())
            .SelectMany(n => new[] { n.GetComponent<Picture>()?.Sprite?.Key, n.GetComponent<MessagePopup>()?.sucess?.Key, n.GetComponent<MessagePopup>()?.fail?.Key })
            .OfType<string>().Distinct().ToList();
        // Guards against an empty harvest: Assert.All passes on an empty list, so the board scene
        // must yield at least its board picture.
        if (scene == MatchScene.OfflinePlay)
            Assert.Contains("board", keys);
        Assert.All(keys, key => Assert.True(SpriteLibrary.IsKnown(key), $"'{scene}' uses the picture '{key}', which the desktop does not draw"));
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void The_icons_of_the_screen_s_message_pop_ups_are_drawn_by_the_desktop(string scene)
    {
        var host = OpenScene(scene);
        // Looks at the pop-ups alone, so a failure names them as the source; a scene without any
        // passes.
        var keys = host.Device.Roots.SelectMany(r => r.SelfAndDescendants()).Select(n => n.GetComponent<MessagePopup>()).OfType<MessagePopup>()
            .SelectMany(p => new[] { p.sucess?.Key, p.fail?.Key }).OfType<string>().Distinct().ToList();
        Assert.All(keys, key => Assert.True(SpriteLibrary.IsKnown(key), $"a message pop-up of '{scene}' shows the picture '{key}', which the desktop does not draw"));
    }
}

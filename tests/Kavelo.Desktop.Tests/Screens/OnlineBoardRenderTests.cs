/*
 * Joins two headless clients through one in-process room hub, opens a two-player board on each and
 * examines it from the first player's side. The hub and both hosts share one manual clock, and the
 * waits are given both hosts so that they advance together. Order matters: the room is created
 * before it is joined, both must be in it before the boards load, and the chat box is sampled
 * before the second player leaves.
 */
using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;
using Kavelo.Desktop.Rendering;
using Kavelo.Desktop.Tests.Rendering;
using Kavelo.Desktop.Tests.Support;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Screens;

/// <summary>The board of a free online match between two people, as the window draws it.</summary>
public class OnlineBoardRenderTests(RenderFixture fixture) : IClassFixture<RenderFixture>
{
    [Theory]
    [InlineData("eng")]
    [InlineData("hindi")]
    public void A_free_match_shows_no_coin_panel_a_readable_chat_box_and_who_left(string lang)
    {
        var clock = new ManualClock();
        var hub = new InProcessRoomHub(clock);
        (string Id, string Name)[] people = [("1", "Asha"), ("2", "Ravi")];
        // ToList builds the two hosts once; a lazy query would connect a new pair at each
        // enumeration.
        var hosts = people.Select(p =>
        {
            var host = new HeadlessHost(p.Name, clock);
            AccountSetup.UseMemory(host.Device, log: new MemoryLogSink());
            var room = hub.Connect(host.Device);
            host.Device.Set<IRoomService>(room);
            host.Run(() =>
            {
                LocalPreferences.SetString(PreferenceKeys.lang, lang);
                GameManager.Instance.MyPlayFabId = p.Id;
                GameManager.Instance.MyName = p.Name;
                GameScenes.Register(host.Device);
                room.Connect(p.Id);
                room.NickName = p.Name;
            });
            return host;
        }).ToList();
        hosts[0].Run(() => hosts[0].Device.Require<IRoomService>().CreateRoom("table", new RoomOptions { MaxPlayers = 2 }));
        hosts[1].Run(() => hosts[1].Device.Require<IRoomService>().JoinRoom("table"));
        Assert.True(HeadlessHost.RunUntil(hosts, () => hosts.All(h => h.Device.Require<IRoomService>().InRoom), 5));
        foreach (var host in hosts)
        {
            var me = host.Run(() => GameManager.Instance.MyPlayFabId);
            // False sorts before true, so each device puts its own player in seat 0: Asha's has
            // Asha then Ravi, Ravi's has Ravi then Asha.
            var seats = people.OrderBy(p => p.Id != me).Select((p, i) => new NumberOfPlayersAndIsBot(i, false, p.Name, p.Id)).ToArray();
            host.Run(() =>
            {
                var setup = TempGameManager.instance;
                setup.selectedGameMode = SelectedGameMode.Classic;
                setup.numberOfPlayers = 2;
                setup.numberOfPlayersEnum = NumberOfPlayers.TwoPlayers;
                setup.playersInfo = [.. seats];
                host.Device.Scenes.LoadSceneNow(MatchScene.OfflinePlay);
            });
        }
        // While a board has no gameplay instance yet, the null-conditional call gives null and the
        // wait goes on.
        Assert.True(HeadlessHost.RunUntil(hosts, () => hosts.All(h => h.Run(() => OfflineGameplay.instance)?.GetCurrentPlayer() != null), 20, 0.25));
        var asha = hosts[0];
        using (var offscreen = new OffscreenRenderer(fixture.Renderer, 1280, 720))
        {
            var path = TestOutput.File($"online-board-{lang}.png");
            offscreen.SavePng(asha.Device, path);
            using var frame = SKBitmap.Decode(path);
            // No coin panel left of the board in a free match; the chat box is light under dark text.
            Assert.False(asha.Exists("PrizeTable"));
            var (x, y, w, h) = asha.Find("ChatInput").WorldRect;
            // Canvas units become pixels at two thirds, as 1920 units are drawn 1280 pixels wide.
            // The sample lies 6 units in from the left edge at half height: a box starting at X 30
            // is read at pixel 24.
            var box = frame.GetPixel((int)((x + 6) * 2 / 3), (int)((y + h / 2) * 2 / 3));
            Assert.True(box.Red > 220 && box.Green > 220 && box.Blue > 220, $"the chat box is {box}");
        }

        hosts[1].Run(() => hosts[1].Device.Require<IRoomService>().LeaveRoom(false));
        // Only Ravi's host leaves, so the notice on Asha's board has to come by way of the hub.
        Assert.True(HeadlessHost.RunUntil(hosts, () => asha.Exists("DepartureNotice"), 5));
        asha.Frame();
        using (var offscreen = new OffscreenRenderer(fixture.Renderer, 1280, 720))
            offscreen.SavePng(asha.Device, TestOutput.File($"online-left-{lang}.png"));
        Assert.Equal(lang == "hindi" ? "Ravi ने मैच छोड़ दिया" : "Ravi left the match", asha.Find("DepartureText").RequireComponent<Label>().Content);
    }
}

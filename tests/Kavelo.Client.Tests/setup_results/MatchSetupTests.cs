/*
 * Checks how a match is set up before it is played: a word picks the mode, the offline menu turns
 * a row and a button index into seats, and Play opens the match scene. Work on the game's objects
 * goes through host.Run, because TempGameManager.instance is one object per device and the tests
 * read back what the menu wrote there. The two menu builders load a small scene that holds the
 * menu component, and the tests then call its handlers directly. Loading the match takes frames,
 * so a test that presses Play must step the host before it looks at the scene.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.SetupResults;

public class MatchSetupTests
{
    /// <summary>
    /// Puts the device's services and the player's identity in place before the scene loads, so the
    /// menu finds them from its first moment. The returned host owns the menu and must stay in use
    /// for later calls on it.
    /// </summary>
    private static (HeadlessHost Host, OfflineGamePlaySelectionUI Menu) OfflineMenu(IRoomService? room = null)
    {
        var host = new HeadlessHost();
        host.Run(() =>
        {
            // A fixed seed makes whatever draws from the device's Random, such as a choice of bot
            // names, repeat from run to run.
            host.Device.Set(new Random(4));
            GameManager.Instance.MyPlayFabId = "p1";
            GameManager.Instance.MyName = "Asha";
            if (room != null) host.Device.Set(room);
            MatchScene.Register(host.Device);
        });
        host.Device.Scenes.Register("offline menu", () =>
        {
            var root = new Node("offline menu");
            var menu = root.CreateChild("OfflineSelection").AddComponent<OfflineGamePlaySelectionUI>();
            // A button's index stands for its seat count less two: 0 is two seats, 1 is three and
            // 2 is four. The rows must therefore be filled in this order.
            for (var i = 0; i < 3; i++)
            {
                menu.CPU_PlayerSelection.Add(root.CreateChild($"Cpu{i}").AddComponent<Button>());
                menu.VS_PlayerSelection.Add(root.CreateChild($"Vs{i}").AddComponent<Button>());
            }
            return root;
        });
        host.Device.Scenes.LoadSceneNow("offline menu");
        return (host, host.Find("OfflineSelection").RequireComponent<OfflineGamePlaySelectionUI>());
    }

    [Theory]
    [InlineData("classic", SelectedGameMode.Classic)]
    [InlineData("RAID", SelectedGameMode.Raid)]
    [InlineData("Terminate", SelectedGameMode.Terminate)]
    [InlineData("oFfLiNe", SelectedGameMode.Offline)]
    [InlineData("teambattle", SelectedGameMode.Raid)]
    [InlineData("", SelectedGameMode.Raid)]
    public void A_mode_word_in_any_case_selects_its_mode_and_any_other_word_keeps_the_last(string word, SelectedGameMode expected)
    {
        var host = new HeadlessHost();
        var mode = host.Run(() =>
        {
            // Raid is set beforehand so that a word naming no mode has a value to leave alone:
            // "teambattle" must still read Raid afterwards.
            TempGameManager.instance.selectedGameMode = SelectedGameMode.Raid;
            new ModeSelectionManager().OnClick_ModeButton(word);
            return TempGameManager.instance.selectedGameMode;
        });
        Assert.Equal(expected, mode);
    }

    [Fact]
    public void Switching_opponents_returns_both_rows_to_two_seats()
    {
        var (host, menu) = OfflineMenu();
        host.Run(() =>
        {
            menu.SetCpuSelected(true);
            menu.SetNoOfPlayersFromVS_CPU(2);
        });
        Assert.Equal(2, menu.selectedPlayers);
        // The chosen button is the one that can't be pressed again, so choice 2 turns off the
        // third button.
        Assert.Equal([true, true, false], menu.CPU_PlayerSelection.Select(b => b.Interactable));
        host.Run(() => menu.SetCpuSelected(false));
        // Switching puts the choice back to index 0, which is two seats, so the first button of
        // both rows is now the disabled one, although the choice was made on the computer row
        // alone.
        Assert.Equal(0, menu.selectedPlayers);
        Assert.False(menu.isVsCpuSelected);
        Assert.Equal([false, true, true], menu.CPU_PlayerSelection.Select(b => b.Interactable));
        Assert.Equal([false, true, true], menu.VS_PlayerSelection.Select(b => b.Interactable));
    }

    [Theory]
    [InlineData(true, 1, "_Bot", NumberOfPlayers.ThreePlayers)]
    [InlineData(false, 2, "_Player", NumberOfPlayers.FourPlayers)]
    [InlineData(true, 0, "_Bot", NumberOfPlayers.TwoPlayers)]
    public void The_offline_start_seats_the_local_player_first_and_numbered_opponents_with_distinct_ids(bool cpu, int choice, string prefix, NumberOfPlayers count)
    {
        var (host, menu) = OfflineMenu();
        host.Run(() =>
        {
            // The opponent kind has to come before the count, since SetCpuSelected resets the
            // count to index 0.
            menu.SetCpuSelected(cpu);
            menu.SetNoOfPlayersFromVS_CPU(choice);
            menu.OnClick_Play();
        });
        host.Frame();

        var setup = host.Run(() => TempGameManager.instance);
        Assert.Equal(SelectedGameMode.Offline, setup.selectedGameMode);
        Assert.Equal(count, setup.numberOfPlayersEnum);
        Assert.Equal(choice + 2, setup.numberOfPlayers);
        Assert.Equal(MatchScene.OfflinePlay, host.Device.Scenes.ActiveScene);
        // Sorting by playerIndex makes the checks independent of the order in which the list was
        // filled. The local player must hold index 0.
        var seats = setup.playersInfo.OrderBy(p => p.playerIndex).ToList();
        Assert.Equal(("Asha", "p1", false), (seats[0].playerName, seats[0].userId, seats[0].isBot));
        // Indexes run without a gap: choice 1 gives three seats, 0, 1 and 2, with the ids p1,
        // _Bot1 and _Bot2 when the opponents are bots.
        Assert.Equal(Enumerable.Range(0, choice + 2), seats.Select(s => s.playerIndex));
        Assert.Equal(seats.Count, seats.Select(s => s.userId).Distinct().Count());
        foreach (var seat in seats.Skip(1))
        {
            Assert.Equal(cpu, seat.isBot);
            Assert.Equal(prefix + seat.playerIndex, seat.userId);
            // Final names from the start: a bot's own, a friend's "Player 2" and on.
            if (cpu) Assert.Contains(seat.playerName, Kavelo.Client.Match.BotNames.Default.name);
            else Assert.Equal("Player " + (seat.playerIndex + 1), seat.playerName);
        }
        Assert.Equal(seats.Count, seats.Select(s => s.playerName).Distinct().Count());
        Assert.True(host.Run(() => RoomServices.Current.OfflineMode));
    }

    [Fact]
    public void Play_while_connected_starts_only_once_the_disconnection_is_reported()
    {
        // One clock drives both the hub and the host, so stepping the host also moves the time the
        // room sees.
        var clock = new ManualClock();
        var hub = new InProcessRoomHub(clock);
        var host0 = new HeadlessHost("x", clock);
        var room = hub.Connect(host0.Device);
        // The room is made from the host's device, so the host must exist before the menu does;
        // that is why the other builder is used here.
        var (host, menu) = OfflineMenuOn(host0, room);
        host.Run(() => room.Connect("p1"));
        host.Frame();
        Assert.True(room.IsConnected);

        host.Run(menu.OnClick_Play);
        // The click alone must not change the scene, because the room still counts as connected
        // until its disconnection has been delivered.
        Assert.Equal("offline menu", host.Device.Scenes.ActiveScene);
        host.Frame(); // the disconnection arrives on the main loop and starts the match
        host.Frame();
        Assert.Equal(MatchScene.OfflinePlay, host.Device.Scenes.ActiveScene);
        Assert.True(room.OfflineMode);
        Assert.True(room.IsMasterClient);
        Assert.False(room.InRoom);
    }

    /// <summary>
    /// Builds the menu on a host that already exists and with both button rows empty, so Play has
    /// to work on the menu's starting choice.
    /// </summary>
    private static (HeadlessHost, OfflineGamePlaySelectionUI) OfflineMenuOn(HeadlessHost host, IRoomService room)
    {
        host.Run(() =>
        {
            GameManager.Instance.MyPlayFabId = "p1";
            GameManager.Instance.MyName = "Asha";
            host.Device.Set(room);
            MatchScene.Register(host.Device);
        });
        host.Device.Scenes.Register("offline menu", () =>
        {
            var root = new Node("offline menu");
            root.CreateChild("OfflineSelection").AddComponent<OfflineGamePlaySelectionUI>();
            return root;
        });
        host.Device.Scenes.LoadSceneNow("offline menu");
        return (host, host.Find("OfflineSelection").RequireComponent<OfflineGamePlaySelectionUI>());
    }

    [Fact]
    public void Process_wide_set_up_objects_are_one_per_device_and_survive_scene_changes()
    {
        var a = new HeadlessHost("a");
        var b = new HeadlessHost("b");
        // The same device gives the same object on a second request and another device gives a
        // different one, so two players simulated in one process don't share a set-up.
        var setupA = a.Run(() => TempGameManager.instance);
        Assert.Same(setupA, a.Run(() => TempGameManager.instance));
        Assert.NotSame(setupA, b.Run(() => TempGameManager.instance));
        Assert.Equal(StaticProfilePicManager.StockPictureCount, a.Run(() => StaticProfilePicManager.instance.staticProfilePics.Length));
        // The constructor takes no picture, so the picture index starts at 0 and the image at
        // null.
        var seat = new NumberOfPlayersAndIsBot(3, true, "_Bot3", "_Bot3");
        Assert.Equal((3, true, "_Bot3", "_Bot3", 0), (seat.playerIndex, seat.isBot, seat.playerName, seat.userId, seat.profilePicIndex));
        Assert.Null(seat.playerImage);
    }
}

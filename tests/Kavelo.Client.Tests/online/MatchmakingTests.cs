/*
 * Takes headless players from the menu through connecting, creating or finding a room, filling its
 * seats and loading the board. A test shares one clock and one room hub among its OnlineRig
 * players. Connect has to come first, then Tournament sets the match choices, and after that
 * Create or JoinRandom starts the search with them. The results are read from the seats, the room
 * properties, the refund counter and the list of loaded scenes. Tests with several players advance
 * their hosts together so that room traffic reaches them all.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Match.Events;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Online;

public class MatchmakingTests
{
    private readonly ManualClock _clock = new();
    private readonly InProcessRoomHub _hub;

    public MatchmakingTests()
    {
        _hub = new InProcessRoomHub(_clock);
    }

    /// <summary>
    /// The condition is never true, so this simply moves all the given hosts forward by that many
    /// seconds.
    /// </summary>
    private static void Wait(IReadOnlyList<HeadlessHost> hosts, double seconds) => HeadlessHost.RunUntil(hosts, () => false, seconds);

    /// <summary>
    /// Writes the choices that end up in the room's properties, so it has to run before Create or
    /// JoinRandom. Two players meet only if these values match; a test passes another roomNo to
    /// keep a player apart.
    /// </summary>
    private static void Tournament(OnlineRig rig, int seats, string roomNo = "7", int tournamentId = 42)
    {
        rig.Run(() =>
        {
            var setup = Kavelo.Client.SetupResults.TempGameManager.instance;
            setup.selectedGameMode = SelectedGameMode.Classic;
            setup.numberOfPlayers = seats;
            setup.betAmount = 2.5f;
            setup.tournamentId = tournamentId;
            setup.RoomNumber = roomNo;
        });
    }

    /// <summary>
    /// The attempt counter is reset first so that an earlier search does not use up this one's
    /// attempts.
    /// </summary>
    private static void Create(OnlineRig rig) => rig.Run(() =>
    {
        rig.Setup.ResetJoinAttempt();
        rig.Setup.CreateNewRoom();
    });

    private static void JoinRandom(OnlineRig rig) => rig.Run(() =>
    {
        rig.Setup.ResetJoinAttempt();
        rig.Setup.JoinRandomRoom();
    });

    [Fact]
    public void Connecting_names_the_player_enters_the_lobby_and_hides_the_loading_panel()
    {
        var asha = new OnlineRig(_clock, _hub, "101", "Asha");
        asha.Run(() => asha.Parts.Connection.ConnectToMultiplayerServer());
        Assert.True(asha.Host.Exists("LoadingPanel"));

        Assert.True(asha.Host.RunUntil(() => !asha.Host.Exists("LoadingPanel"), 5));
        Assert.True(asha.Room.InLobby);
        Assert.Equal(("101", "Asha"), (asha.Room.UserId, asha.Room.NickName));
        Assert.Equal("101", asha.Game.MyPlayFabId);
        // The expected value is read from the connection manager's own constant, so changing that
        // constant does not break this test.
        Assert.Equal(TempMultiplayerConnectionManagerSeconds, asha.Room.KeepAliveInBackground);
        Assert.True(asha.Logged("Connected to Master"));

        // Asked again while connected: no new connection, the panel is hidden at once.
        asha.Run(() => asha.Parts.Connection.loadingPanel!.SetActive(true));
        asha.Run(() => asha.Parts.Connection.ConnectToMultiplayerServer());
        Assert.False(asha.Host.Exists("LoadingPanel"));
        // The extra second gives an unwanted second connection time to show up in the log, where
        // the message must appear just once.
        asha.Host.RunFor(1);
        Assert.Single(asha.Log.Lines, l => l.Text == "Connected to Master");
    }

    private const double TempMultiplayerConnectionManagerSeconds = Kavelo.Client.Online.TempMultiplayerConnectionManager.MenuKeepAliveSeconds;

    /// <summary>
    /// The nickname was sent while the name was still Asha. Leaving a room leads back to the lobby,
    /// and that is where the changed name is picked up.
    /// </summary>
    [Fact]
    public void A_name_changed_since_the_last_connection_is_used_when_the_lobby_is_joined_again()
    {
        var asha = new OnlineRig(_clock, _hub, "", "Asha");
        asha.Connect();
        Assert.Equal("", asha.Game.MyPlayFabId);
        asha.Run(() => asha.Game.MyName = "Asha K");
        Tournament(asha, 2);
        Create(asha);
        asha.Host.RunUntil(() => asha.Room.InRoom, 5);
        asha.Run(() => asha.Room.LeaveRoom(false));
        Assert.True(asha.Host.RunUntil(() => asha.Room.InLobby, 5));
        Assert.Equal("Asha K", asha.Room.NickName);
    }

    /// <summary>
    /// Both times are measured from joining the room: bots fill it at 11 s and the board loads at
    /// 11 + 3 = 14 s.
    /// </summary>
    [Fact]
    public void A_tournament_room_short_of_players_is_filled_with_bots_after_eleven_seconds_and_the_board_opens_three_seconds_later()
    {
        var asha = new OnlineRig(_clock, _hub, "101", "Asha");
        asha.Connect();
        Tournament(asha, 2);
        Create(asha);
        Assert.True(asha.Host.RunUntil(() => asha.Room.InRoom, 5));
        var joinedAt = asha.Host.Now;
        var room = asha.Room.CurrentRoom!;
        // Properties are kept as text, so 2 seats is "2" and a stake of 2.5 is "2.5"; a number in
        // their place would fail this comparison.
        Assert.Equal(new Dictionary<string, object>
        {
            ["SelectedMode"] = "Classic",
            ["NumberOfPlayers"] = "2",
            ["BetAmount"] = "2.5",
            ["tournament_id"] = "42",
            ["room_no"] = "7",
        }, room.Properties);
        Assert.Equal(2, room.MaxPlayers);

        Assert.True(asha.Host.RunUntil(() => asha.Room.CurrentRoom is { IsOpen: false }, 20));
        Assert.Equal(11, asha.Host.Now - joinedAt, 3);
        Assert.False(asha.Room.CurrentRoom!.IsVisible);
        // The number in a bot's id is its seat index, so the first free seat, 1, gets _Bot1.
        Assert.Equal(["101", "_Bot1"], asha.SeatIds);
        var bot = asha.Match.playersInfo[1];
        Assert.Equal((1, true, "_Bot1"), (bot.playerIndex, bot.isBot, bot.userId));
        Assert.EndsWith(" Bot", bot.playerName);

        Assert.True(asha.Host.RunUntil(() => asha.Loaded.Count > 0, 10));
        Assert.Equal(MatchScene.OfflinePlay, asha.Loaded.Single().Scene);
        Assert.Equal(14, asha.Loaded[0].At - joinedAt, 3);
        // The match goes ahead with a bot, so the stake is not paid back.
        Assert.Equal(0, asha.Refund.Refunds);
    }

    [Fact]
    public void Without_bots_the_creator_leaves_its_room_after_eleven_seconds_and_is_refunded()
    {
        var asha = new OnlineRig(_clock, _hub, "101", "Asha", bots: false);
        asha.Connect();
        Tournament(asha, 2);
        Create(asha);
        Assert.True(asha.Host.RunUntil(() => asha.Room.InRoom, 5));
        var joinedAt = asha.Host.Now;

        Assert.True(asha.Host.RunUntil(() => asha.Refund.Refunds > 0, 20));
        Assert.Equal(11, asha.Host.Now - joinedAt, 3);
        // Five more seconds would reveal a second refund or a late board load.
        asha.Host.RunFor(5);
        Assert.False(asha.Room.InRoom);
        Assert.Equal(1, asha.Refund.Refunds);
        Assert.Empty(asha.Loaded);
        Assert.True(asha.Logged("Closing Room"));
    }

    /// <summary>
    /// There is no room to find, so the search gives up after attempts 0 to 10, which makes the 11
    /// failures counted below. Whether the stake is paid back then depends on bots being available.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_joiner_that_never_finds_the_room_waits_with_bots_and_is_refunded_without(bool bots, int refunds)
    {
        var ravi = new OnlineRig(_clock, _hub, "102", "Ravi", bots);
        ravi.Connect();
        Tournament(ravi, 2);
        JoinRandom(ravi);

        ravi.Host.RunFor(30);
        Assert.Equal(refunds, ravi.Refund.Refunds);
        Assert.False(ravi.Room.InRoom);
        Assert.Equal(11, ravi.Log.Lines.Count(l => l.Text.StartsWith("Join Random Failed ", StringComparison.Ordinal)));
        Assert.True(ravi.Logged("Attempting to Join Room 10"));
        Assert.Empty(ravi.Loaded);
    }

    [Fact]
    public void Four_players_meet_in_the_room_found_by_its_properties_and_all_open_the_board_with_the_same_seats()
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots: true, "Asha", "Ravi", "Mina", "Kiran");
        var hosts = rigs.Select(r => r.Host).ToList();
        foreach (var rig in rigs)
        {
            rig.Connect();
            Tournament(rig, 4);
        }
        // A room of another tournament is not joined.
        var other = new OnlineRig(_clock, _hub, "999", "Other");
        other.Connect();
        // This room differs from the others in its room number alone, which must be enough to keep
        // the joiners out.
        Tournament(other, 4, roomNo: "8");
        Create(other);

        Create(rigs[0]);
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs[0].Room.InRoom, 5));
        // The other player's host has to run too, otherwise its room would not exist while the
        // joiners search. The three seconds after this let it open first.
        hosts.Add(other.Host);
        Wait(hosts, 3);
        foreach (var rig in rigs.Skip(1)) JoinRandom(rig);

        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Loaded.Count > 0), 10));
        var expected = new[] { "101", "102", "103", "104" };
        // Sorted before comparing, because the three joiners search at the same moment and their
        // order of arrival is not what is tested.
        Assert.All(rigs, r => Assert.Equal(expected, r.SeatIds.Order(StringComparer.Ordinal)));
        Assert.All(rigs, r => Assert.DoesNotContain(r.Match.playersInfo, p => p.isBot));
        Assert.All(rigs, r => Assert.Equal(MatchScene.OfflinePlay, Assert.Single(r.Loaded).Scene));
        Assert.Equal(1, other.Room.CurrentRoom!.PlayerCount);
        // The master closed the room when it filled.
        Wait(hosts, 20);
        // Twenty seconds goes past the 11 s bot limit, so a timer left running after the room
        // filled would show as a second load or a refund.
        Assert.All(rigs, r => Assert.Single(r.Loaded));
        Assert.All(rigs, r => Assert.Equal(0, r.Refund.Refunds));
    }

    /// <summary>
    /// The joiner starts its search two seconds after the creator is in the room, so the two do not
    /// reach the limit together. Seats 0 and 1 hold people, and both devices must put _Bot2 and
    /// _Bot3 on seats 2 and 3.
    /// </summary>
    [Fact]
    public void Clients_that_cross_the_limit_one_after_the_other_fill_the_same_seats_with_the_same_bots()
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots: true, "Asha", "Ravi");
        var hosts = rigs.Select(r => r.Host).ToList();
        foreach (var rig in rigs)
        {
            rig.Connect();
            Tournament(rig, 4);
        }
        Create(rigs[0]);
        HeadlessHost.RunUntil(hosts, () => rigs[0].Room.InRoom, 5);
        Wait(hosts, 2);
        JoinRandom(rigs[1]);

        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Loaded.Count > 0), 30));
        Assert.All(rigs, r => Assert.Equal(["101", "102", "_Bot2", "_Bot3"], r.SeatIds));
        Assert.All(rigs, r => Assert.Equal([false, false, true, true], r.Match.playersInfo.Select(p => p.isBot)));
        Assert.True(rigs[1].Logged("Starting Game With Bots!!!"));
    }

    [Fact]
    public void A_player_who_left_before_the_room_filled_keeps_his_seat()
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots: true, "Asha", "Ravi", "Mina");
        var hosts = rigs.Select(r => r.Host).ToList();
        foreach (var rig in rigs)
        {
            rig.Connect();
            Tournament(rig, 4);
        }
        Create(rigs[0]);
        Wait(hosts, 1);
        JoinRandom(rigs[1]);
        Wait(hosts, 1);
        // Ravi leaves before Mina searches, so the room has a free place again although four seats
        // were never filled.
        rigs[1].Run(() => rigs[1].Setup.StopMatchmaking());
        Wait(hosts, 1);
        JoinRandom(rigs[2]);
        Wait(hosts, 1);

        // Mina is second in the room now, but seat 1 is Ravi's.
        Assert.Equal(["101", "102", null, null], rigs[0].Setup.Seats.Select(s => s?.userId));
    }

    [Fact]
    public void Leaving_in_the_three_seconds_before_the_board_cancels_the_load()
    {
        var asha = new OnlineRig(_clock, _hub, "101", "Asha");
        asha.Connect();
        Tournament(asha, 2);
        Create(asha);
        // Two entries in playersInfo mean the bot has been added and the three-second wait has
        // begun. Leaving one second later falls inside it, and the ten seconds after that go well
        // past the moment the board was due.
        Assert.True(asha.Host.RunUntil(() => asha.Match.playersInfo.Count == 2, 20));
        asha.Host.RunFor(1);
        asha.Run(() => asha.Room.LeaveRoom(false));
        asha.Host.RunFor(10);
        Assert.Empty(asha.Loaded);
    }

    /// <summary>
    /// Terminate has a board screen of its own, while Raid and TeamBattle open the same one as the
    /// classic mode. A single player is enough here because a bot fills the second seat.
    /// </summary>
    [Theory]
    [InlineData(SelectedGameMode.Terminate, MatchScene.TerminateMode)]
    [InlineData(SelectedGameMode.Raid, MatchScene.OfflinePlay)]
    [InlineData(SelectedGameMode.TeamBattle, MatchScene.OfflinePlay)]
    public void The_board_screen_follows_the_mode(SelectedGameMode mode, string scene)
    {
        var asha = new OnlineRig(_clock, _hub, "101", "Asha");
        asha.Connect();
        Tournament(asha, 2);
        // Tournament has just written the classic mode, so the mode under test has to be set after
        // it and before the room is created.
        asha.Run(() => Kavelo.Client.SetupResults.TempGameManager.instance.selectedGameMode = mode);
        Create(asha);
        Assert.True(asha.Host.RunUntil(() => asha.Loaded.Count > 0, 30));
        Assert.Equal(scene, asha.Loaded[0].Scene);
        Assert.Equal(mode.ToString(), asha.Room.CurrentRoom!.Properties["SelectedMode"]);
    }

    /// <summary>
    /// Bots are off, so the board can open only if the two really meet in one room.
    /// </summary>
    [Fact]
    public void Two_players_who_press_a_stake_meet_in_a_public_room_opened_by_the_first()
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots: false, "Asha", "Ravi");
        var hosts = rigs.Select(r => r.Host).ToList();
        foreach (var rig in rigs) rig.Connect();
        foreach (var rig in rigs)
        {
            rig.Host.Click("Players2Button");
            rig.Host.Click("Bet0Button");
            Assert.True(rig.Host.Exists("WaitingForPlayersPanel"));
            // The first player has to be inside the room before the second presses, or the second
            // would find nothing to join.
            HeadlessHost.RunUntil(hosts, () => rig.Room.InRoom, 5);
        }

        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Loaded.Count > 0), 10));
        Assert.All(rigs, r => Assert.Equal(["101", "102"], r.SeatIds.Order(StringComparer.Ordinal)));
        // The first stake button stands for a stake of 0, written as the text "0" in the room and
        // kept as the number 0 in the match.
        Assert.All(rigs, r => Assert.Equal("0", r.Room.CurrentRoom!.Properties["BetAmount"]));
        Assert.All(rigs, r => Assert.Equal(0f, r.Match.betAmount));
    }

    [Fact]
    public void Arriving_players_have_their_pictures_looked_up_by_user_id()
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots: true, "Asha", "Ravi");
        var hosts = rigs.Select(r => r.Host).ToList();
        foreach (var rig in rigs)
        {
            rig.Connect();
            Tournament(rig, 2);
        }
        Create(rigs[0]);
        HeadlessHost.RunUntil(hosts, () => rigs[0].Room.InRoom, 5);
        JoinRandom(rigs[1]);
        // Pictures arrive after the seats are filled, so the wait covers both the second seat and
        // an image on each.
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Match.playersInfo.Count == 2 && r.Match.playersInfo.All(p => p.playerImage != null)), 5));

        // Read on the creator's device: 102 is the player who arrived, so the look-up went out for
        // someone else's id.
        Assert.Contains("player_id=102", rigs[0].Pictures.Bodies);
        // The download failed: the default picture stands in.
        Assert.All(rigs[0].Match.playersInfo, p => Assert.Equal(rigs[0].Setup.defaultProfilePic, p.playerImage));
    }

    /// <summary>
    /// A dice event belongs to the board and must leave seat 1 empty. The same call with AddBot
    /// fills that seat, which shows that the handler was listening.
    /// </summary>
    [Fact]
    public void Events_other_than_the_room_life_cycle_change_nothing_on_the_menu()
    {
        var asha = new OnlineRig(_clock, _hub, "101", "Asha");
        asha.Connect();
        Tournament(asha, 2);
        Create(asha);
        // One second is enough to enter the room and far short of the 11 s limit, so the bot seen
        // below comes from the event and not from the timer.
        asha.Host.RunFor(1);
        asha.Run(() => asha.Setup.OnRoomEvent((byte)GameplayValues.DiceRotate, new Dictionary<string, object> { ["DiceValue"] = 6 }, 2));
        Assert.Null(asha.Setup.Seats[1]);
        asha.Run(() => asha.Setup.OnRoomEvent((byte)EnumRoom.AddBot, null, 2));
        Assert.Equal(["101", "_Bot1"], asha.SeatIds);
    }
}

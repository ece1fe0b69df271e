/*
 * Plays out private rooms between several simulated devices: creating, joining by code, refusals,
 * leaving, sharing and the start. Players connects one rig for each name to a shared hub,
 * CreateRoom takes the creator through the menu and returns the code, and JoinByCode enters it on
 * a friend's device. What one device does reaches the others as their hosts are run together, so
 * the helpers take the whole host list and wait after each action. The tests then compare the
 * room, the panels and the loaded scenes across devices.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Online;

public class PrivateRoomTests
{
    /// <summary>
    /// One clock drives the hub and every rig of a test, so times read on different devices can be
    /// compared.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly InProcessRoomHub _hub;

    public PrivateRoomTests()
    {
        _hub = new InProcessRoomHub(_clock);
    }

    /// <summary>
    /// Rigs and hosts come back in the order of the names, and the tests rely on it: rigs[0] acts
    /// as the creator. User ids follow the same order, so the second name has id 102.
    /// </summary>
    private (List<OnlineRig> Rigs, List<HeadlessHost> Hosts) Players(params string[] names)
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots: true, names);
        foreach (var rig in rigs) rig.Connect();
        return (rigs, rigs.Select(r => r.Host).ToList());
    }

    /// <summary>
    /// The condition is never true, so the hosts run for the full time; the result says nothing and
    /// is dropped.
    /// </summary>
    private static void Wait(IReadOnlyList<HeadlessHost> hosts, double seconds) => HeadlessHost.RunUntil(hosts, () => false, seconds);

    /// <summary>
    /// The friends mode is chosen before the seat count and the create button, since those presses
    /// act on the mode in force. It fails the test if the creator is not in his room with the panel
    /// open within 5 seconds, so callers can use the returned code at once.
    /// </summary>
    private static string CreateRoom(OnlineRig creator, IReadOnlyList<HeadlessHost> hosts, int seats)
    {
        creator.Host.Click("PlayWithFriendsButton");
        creator.Host.Click($"Players{seats}Button");
        creator.Host.Click("CreatePrivateRoomButton");
        Assert.True(HeadlessHost.RunUntil(hosts, () => creator.Room.InRoom && creator.Host.Exists("PlayWithFriendsPanel"), 5));
        Wait(hosts, 0.1);
        return creator.Game.PrivateRoomName;
    }

    /// <summary>
    /// Does not check that the join worked, because the refusal tests use it too; each caller
    /// asserts the outcome it expects. The half second gives the answer time to reach the friend
    /// and the news time to reach the creator.
    /// </summary>
    private static void JoinByCode(OnlineRig friend, IReadOnlyList<HeadlessHost> hosts, string code)
    {
        friend.Host.Type("RoomIdInput", code);
        friend.Host.Click("JoinPrivateRoomButton");
        Wait(hosts, 0.5);
    }

    [Fact]
    public void Friends_join_by_the_code_and_the_creator_starts_the_match_when_every_seat_is_taken()
    {
        var (rigs, hosts) = Players("Ravi", "Asha", "Mina");
        var creator = rigs[0];
        var code = CreateRoom(creator, hosts, 3);

        Assert.Matches("^[0-9]{6}$", code);
        Assert.Equal(code, creator.Room.CurrentRoom!.Name);
        Assert.Equal(code, creator.Parts.PrivatePanel.roomIdText!.Content);
        // No stake was pressed, so the bet is written as 0 rather than left out.
        Assert.Equal(new Dictionary<string, object> { ["betAmount"] = 0, ["SelectedMode"] = "Classic" }, creator.Room.CurrentRoom.Properties);
        Assert.False(creator.Host.Exists("PrivateStartButton"));

        JoinByCode(rigs[1], hosts, code);
        Assert.True(rigs[1].Room.InRoom);
        Assert.Equal(code, rigs[1].Game.PrivateRoomName);
        // The friend never chose a seat count; the 3 comes from the room he joined.
        Assert.Equal(3, rigs[1].Game.RequiredPlayers);
        Assert.False(creator.Host.Exists("PrivateStartButton"));
        // The slots list friends and not the creator, so slot 0 belongs to the first one who
        // joined.
        Assert.Equal("Asha", creator.Parts.PrivatePanel.playersJoinedInfo[0].playName!.Content);

        JoinByCode(rigs[2], hosts, code);
        Assert.True(creator.Host.Exists("PrivateStartButton"));
        Assert.False(rigs[1].Host.Exists("PrivateStartButton"));
        // A full room stays open until its match starts, so that a friend who comes late is told it is full.
        Assert.True(creator.Room.CurrentRoom!.IsOpen);

        // Pressing start closes the room at once, while the board loads later. The time is taken
        // right after the press so that the delay can be measured on each device.
        creator.Host.Click("PrivateStartButton");
        Assert.False(creator.Room.CurrentRoom!.IsOpen);
        var pressedAt = creator.Host.Now;
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Loaded.Count > 0), 10));
        Assert.All(rigs, r => Assert.Equal(MatchScene.OfflinePlay, Assert.Single(r.Loaded).Scene));
        // Each device must load its board 3 seconds after the press, equal to two decimals, so
        // that the players begin together.
        Assert.All(rigs, r => Assert.Equal(3, r.Loaded[0].At - pressedAt, 2));
        // Seats are ordered by name on every device.
        Assert.All(rigs, r => Assert.Equal(["Asha", "Mina", "Ravi"], r.Match.playersInfo.Select(p => p.playerName)));
        Assert.All(rigs, r => Assert.Equal(3, r.Match.numberOfPlayers));
        Assert.All(rigs, r => Assert.DoesNotContain(r.Match.playersInfo, p => p.isBot));
    }

    [Theory]
    [InlineData("eng", "No room has this code. Check it and try again.")]
    [InlineData("hindi", "इस कोड का कोई रूम नहीं है। कोड जाँचकर फिर कोशिश करें।")]
    public void A_wrong_code_is_told_and_the_player_stays_on_the_code_screen(string language, string told)
    {
        var (rigs, hosts) = Players("Ravi", "Asha");
        rigs[1].Run(() => Kavelo.Client.Account.LocalPreferences.SetString(Kavelo.Client.Account.PreferenceKeys.lang, language));
        var code = CreateRoom(rigs[0], hosts, 2);
        // Codes are drawn at random, so the wrong one must be kept apart from the real one: if the
        // room happens to be 111111, the test types 111112.
        var wrong = code == "111111" ? "111112" : "111111";

        JoinByCode(rigs[1], hosts, wrong);

        Assert.False(rigs[1].Room.InRoom);
        Assert.True(rigs[1].Logged("Joining Private Room Failed Due to   no room has this name"));
        // A refused join must not open the room panel; the input stays in place so that another
        // code can be typed.
        Assert.False(rigs[1].Host.Exists("PlayWithFriendsPanel"));
        Assert.True(rigs[1].Host.Exists("RoomIdInput"));
        Assert.True(rigs[1].Host.Exists("JoinError"));
        Assert.Equal(told, rigs[1].Host.Find("JoinError").RequireComponent<Label>().Content);

        // The right code clears the message.
        JoinByCode(rigs[1], hosts, code);
        Assert.True(rigs[1].Room.InRoom);
        Assert.False(rigs[1].Host.Exists("JoinError"));
    }

    [Theory]
    [InlineData("eng", "This room is full. A seat may free up before the start: try again in a moment.")]
    [InlineData("hindi", "यह रूम भर चुका है। शुरू होने से पहले कोई सीट खाली हो सकती है: थोड़ी देर में फिर कोशिश करें।")]
    public void A_friend_who_comes_to_a_full_room_is_told_it_is_full_and_gets_in_once_a_seat_frees_before_the_start(string language, string told)
    {
        var (rigs, hosts) = Players("Ravi", "Asha", "Mina");
        var late = rigs[2];
        late.Run(() => Kavelo.Client.Account.LocalPreferences.SetString(Kavelo.Client.Account.PreferenceKeys.lang, language));
        // Two seats are filled by the creator and the first friend, so the third player meets a
        // full room without any start.
        var code = CreateRoom(rigs[0], hosts, 2);
        JoinByCode(rigs[1], hosts, code);

        JoinByCode(late, hosts, code);
        Assert.False(late.Room.InRoom);
        Assert.Equal(told, late.Host.Find("JoinError").RequireComponent<Label>().Content);

        // Asha goes back before the start: her seat is free again and the code works.
        rigs[1].Run(() => rigs[1].Setup.DisablePrivateRoom());
        // The freed seat has to reach the hub before the late friend tries the same code again.
        Wait(hosts, 0.5);
        JoinByCode(late, hosts, code);
        Assert.True(late.Room.InRoom);
        Assert.True(rigs[0].Host.Exists("PrivateStartButton"));
    }

    [Theory]
    [InlineData("eng", "The room could not be made: its code was already taken. Press Try again for a new code.")]
    [InlineData("hindi", "रूम नहीं बन सका: उसका कोड पहले से लिया हुआ था। नए कोड के लिए फिर कोशिश करें दबाएँ।")]
    public void A_refused_create_is_said_in_words_and_try_again_makes_the_room_with_a_new_code(string language, string told)
    {
        var (rigs, hosts) = Players("Ravi", "Asha");
        var creator = rigs[0];
        creator.Run(() => Kavelo.Client.Account.LocalPreferences.SetString(Kavelo.Client.Account.PreferenceKeys.lang, language));
        // The code the creator is about to draw is taken already, by a room of someone else.
        creator.Run(() => creator.Host.Device.Set(new Random(77)));
        var draw = new Random(77);
        var taken = string.Concat(Enumerable.Range(0, 6).Select(_ => draw.Next(10)));
        // The other player must hold the name before the creator presses create, otherwise there
        // is no clash to report.
        rigs[1].Run(() => rigs[1].Room.CreateRoom(taken, new RoomOptions { MaxPlayers = 2 }));
        Wait(hosts, 0.1);

        creator.Host.Click("PlayWithFriendsButton");
        creator.Host.Click("Players2Button");
        creator.Host.Click("CreatePrivateRoomButton");
        Wait(hosts, 0.5);
        Assert.False(creator.Room.InRoom);
        Assert.Equal(told, creator.Host.Find("PrivateStatus").RequireComponent<Label>().Content);
        Assert.False(creator.Host.Exists("PrivateStartButton"));

        // The retry must draw again: asking for the same code would be refused a second time. The
        // panel then has to show the name of the room that was really made.
        creator.Host.Click("PrivateRetryButton");
        Wait(hosts, 0.5);
        Assert.True(creator.Room.InRoom);
        Assert.NotEqual(taken, creator.Room.CurrentRoom!.Name);
        Assert.Equal(creator.Room.CurrentRoom.Name, creator.Parts.PrivatePanel.roomIdText!.Content);
        Assert.False(creator.Host.Exists("PrivateRetryButton"));
    }

    [Fact]
    public void When_the_creator_leaves_before_starting_the_room_dissolves()
    {
        var (rigs, hosts) = Players("Ravi", "Asha", "Mina");
        // Four seats for three players keep the room short of one, so it is the creator's leaving
        // and not a start that ends it.
        var code = CreateRoom(rigs[0], hosts, 4);
        JoinByCode(rigs[1], hosts, code);
        JoinByCode(rigs[2], hosts, code);
        Assert.Equal(3, rigs[0].Room.CurrentRoom!.PlayerCount);

        rigs[0].Host.Click("PrivateBackButton");
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => !r.Room.InRoom), 5));
        Assert.False(rigs[0].Game.PrivateRoomSelected);
        Assert.All(rigs, r => Assert.Empty(r.Loaded));
    }

    [Fact]
    public void A_leaving_friend_frees_his_slot_and_a_two_seat_room_shows_one_frame()
    {
        var (rigs, hosts) = Players("Ravi", "Asha");
        var code = CreateRoom(rigs[0], hosts, 2);
        JoinByCode(rigs[1], hosts, code);
        var panel = rigs[0].Parts.PrivatePanel;
        // The creator needs no frame of his own, so a room of two seats shows 2 - 1 = 1 of the
        // three frames.
        Assert.Equal([true, false, false], panel.playerAvatar.Select(f => f.ActiveSelf));
        Assert.Equal("Asha", panel.playersJoinedInfo[0].playName!.Content);

        // Called on the friend's device, this takes him out of the room; the creator's panel must
        // then clear both name and picture, and withdraw the start button.
        rigs[1].Run(() => rigs[1].Setup.DisablePrivateRoom());
        Wait(hosts, 0.5);
        Assert.Equal("", panel.playersJoinedInfo[0].playName!.Content);
        Assert.Null(panel.playersJoinedInfo[0].playerImage!.Sprite);
        Assert.False(rigs[0].Host.Exists("PrivateStartButton"));
    }

    [Fact]
    public void Friends_who_share_a_name_with_each_other_and_the_creator_each_get_a_slot_and_leave_only_their_own()
    {
        var (rigs, hosts) = Players("Ravi", "Ravi", "Ravi", "Ravi");
        var code = CreateRoom(rigs[0], hosts, 4);
        foreach (var friend in rigs.Skip(1)) JoinByCode(friend, hosts, code);
        var panel = rigs[0].Parts.PrivatePanel;
        // With four equal names, the user id is what tells the slots apart. Matching by name would
        // put friends into the same slot or clear the wrong one.
        Assert.Equal(["102", "103", "104"], panel.playersJoinedInfo.Select(s => s.userId));
        Assert.All(panel.playersJoinedInfo, s => Assert.Equal("Ravi", s.playName!.Content));
        Assert.True(rigs[0].Host.Exists("PrivateStartButton"));

        rigs[2].Run(() => rigs[2].Setup.DisablePrivateRoom());
        Wait(hosts, 0.5);
        // The middle slot is emptied in place and the later friend does not move up: 102, 103, 104
        // becomes 102, null, 104.
        Assert.Equal(["102", null, "104"], panel.playersJoinedInfo.Select(s => s.userId));
        Assert.Equal(["Ravi", "", "Ravi"], panel.playersJoinedInfo.Select(s => s.playName!.Content));
        Assert.False(rigs[0].Host.Exists("PrivateStartButton"));
    }

    [Fact]
    public void A_stake_in_private_mode_is_the_room_property_only()
    {
        var (rigs, hosts) = Players("Ravi");
        // A value different from the stake is set first, so that the last assertion can show the
        // match's own bet was left alone.
        rigs[0].Run(() => rigs[0].Match.betAmount = 5);
        rigs[0].Host.Click("PlayWithFriendsButton");
        // In friends mode a stake button makes the room by itself; no create button is pressed
        // here.
        rigs[0].Host.Click("Bet50Button");
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs[0].Room.InRoom, 5));
        Assert.Equal(50, rigs[0].Room.CurrentRoom!.Properties["betAmount"]);
        Assert.Equal(5f, rigs[0].Match.betAmount);
    }

    /// <summary>
    /// In each case the two players have chosen different modes, so a joiner who kept his own would
    /// be caught. Classic and Raid share one board, which is why the mode itself is compared as
    /// well as the scene.
    /// </summary>
    [Theory]
    [InlineData(SelectedGameMode.Classic, SelectedGameMode.Terminate, MatchScene.OfflinePlay)]
    [InlineData(SelectedGameMode.Classic, SelectedGameMode.Raid, MatchScene.OfflinePlay)]
    [InlineData(SelectedGameMode.Terminate, SelectedGameMode.Classic, MatchScene.TerminateMode)]
    [InlineData(SelectedGameMode.Raid, SelectedGameMode.Classic, MatchScene.OfflinePlay)]
    public void The_rooms_mode_decides_the_board_and_the_rules_for_every_member(SelectedGameMode creatorMode, SelectedGameMode joinerMode, string board)
    {
        var (rigs, hosts) = Players("Ravi", "Asha");
        rigs[0].Run(() => rigs[0].Match.selectedGameMode = creatorMode);
        var code = CreateRoom(rigs[0], hosts, 2);
        // Set before joining, so that the join has something to overwrite with the room's mode.
        rigs[1].Run(() => rigs[1].Match.selectedGameMode = joinerMode);
        JoinByCode(rigs[1], hosts, code);
        rigs[0].Host.Click("PrivateStartButton");
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Loaded.Count > 0), 10));
        Assert.All(rigs, r => Assert.Equal(board, r.Loaded[0].Scene));
        Assert.All(rigs, r => Assert.Equal(creatorMode, r.Match.selectedGameMode));
    }

    [Fact]
    public void Sharing_offers_the_download_link_ending_in_the_code()
    {
        var (rigs, hosts) = Players("Ravi");
        var code = CreateRoom(rigs[0], hosts, 2);
        rigs[0].Host.Click("ShareButton");
        var share = rigs[0].Setup.LastShare!.Value;
        Assert.Equal("Hey Play with me on Kavelo", share.Subject);
        Assert.Equal("Install app from http://127.0.0.1:5757/download/" + code, share.Text);
    }

    [Fact]
    public void Each_friend_is_written_into_one_slot_only_while_the_pictures_are_still_loading()
    {
        var (rigs, hosts) = Players("Ravi", "Asha", "Mina", "Om");
        var code = CreateRoom(rigs[0], hosts, 4);
        // All three at once, before any picture can arrive.
        foreach (var friend in rigs.Skip(1))
        {
            friend.Host.Type("RoomIdInput", code);
            friend.Host.Click("JoinPrivateRoomButton");
        }
        Wait(hosts, 1);

        var names = rigs[0].Parts.PrivatePanel.playersJoinedInfo.Select(s => s.playName!.Content).ToList();
        Assert.Equal(["Asha", "Mina", "Om"], names);
    }
}

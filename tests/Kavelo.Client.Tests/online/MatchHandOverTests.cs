/*
 * Takes several devices from the menus through a full room to open boards, and from a finished
 * match back to the menu. All rigs share one clock and one room hub, and two helpers start a
 * match, one through a private room code and one through a public stake. Tests then step all hosts
 * together until every board shows the same turn or the wanted scene has loaded. Between them they
 * cover late devices, leaving after a match, playing again, and bots that look the same
 * everywhere.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Online;

/// <summary>From a full room to a match that every device plays: the real menus hand over to the real boards.</summary>
public class MatchHandOverTests
{
    private readonly ManualClock _clock = new();
    private readonly InProcessRoomHub _hub;

    public MatchHandOverTests()
    {
        _hub = new InProcessRoomHub(_clock);
    }

    private static readonly string[] Names = ["Ravi", "Asha", "Mina", "Om"];

    private (List<OnlineRig> Rigs, List<HeadlessHost> Hosts) Players(int count, bool bots = true)
    {
        // With boards switched on, the loaded scene is a real match, so Board can be inspected
        // afterwards. Each rig is connected here, before any test starts a match.
        var rigs = OnlineRig.Many(_clock, _hub, bots, boards: true, Names.Take(count).ToArray());
        foreach (var rig in rigs) rig.Connect();
        return (rigs, rigs.Select(r => r.Host).ToList());
    }

    /// <summary>
    /// The first rig creates the room and the rest join with its code. It returns right after the
    /// start button is pressed, so callers must still step the hosts until the boards open.
    /// </summary>
    internal static void StartPrivateMatch(List<OnlineRig> rigs, List<HeadlessHost> hosts)
    {
        var creator = rigs[0];
        creator.Host.Click("PlayWithFriendsButton");
        creator.Host.Click($"Players{rigs.Count}Button");
        creator.Host.Click("CreatePrivateRoomButton");
        Assert.True(HeadlessHost.RunUntil(hosts, () => creator.Room.InRoom, 5));
        // Read only after the creator is in the room, as the friends need the code of a room that
        // exists.
        var code = creator.Game.PrivateRoomName;
        foreach (var friend in rigs.Skip(1))
        {
            friend.Host.Type("RoomIdInput", code);
            friend.Host.Click("JoinPrivateRoomButton");
            Assert.True(HeadlessHost.RunUntil(hosts, () => friend.Room.InRoom, 5));
        }
        // The start button is not there from the beginning, so the hosts run until the creator's
        // device shows it.
        Assert.True(HeadlessHost.RunUntil(hosts, () => creator.Host.Exists("PrivateStartButton"), 5));
        creator.Host.Click("PrivateStartButton");
    }

    internal static void StartPublicMatch(List<OnlineRig> rigs, List<HeadlessHost> hosts)
    {
        foreach (var rig in rigs)
        {
            // Players enter one at a time. Waiting until each is in a room lets the next one find
            // that room instead of opening another.
            rig.Run(() => rig.Match.numberOfPlayers = rigs.Count);
            rig.Run(() => rig.Setup.OnClick_BetAmount(10));
            HeadlessHost.RunUntil(hosts, () => rig.Room.InRoom, 5);
        }
    }

    /// <summary>Every device has its board open with the same seat holding the turn.</summary>
    private static bool AllSeeTheTurn(List<OnlineRig> rigs) =>
        rigs.All(r => r.Board?.GetCurrentPlayer() is not null)
        && rigs.Select(r => r.Board!.GetCurrentPlayer()!._userId).Distinct().Count() == 1;

    [Theory]
    [InlineData(true, 2, 0)]
    [InlineData(true, 3, 0)]
    [InlineData(false, 2, 0)]
    [InlineData(false, 3, 0)]
    // A device that stalls (a slow network) gets the start and the first turn in one burst.
    [InlineData(true, 2, 5)]
    [InlineData(false, 3, 14)]
    public void Every_board_gets_the_first_turn_however_late_it_opens(bool privateRoom, int seats, double lateSeconds)
    {
        var (rigs, hosts) = Players(seats);
        if (privateRoom) StartPrivateMatch(rigs, hosts);
        else StartPublicMatch(rigs, hosts);
        // The last device is left out and gets no steps while the others run on for lateSeconds.
        // The condition never holds, so the whole time passes. With 0 all devices go on together.
        HeadlessHost.RunUntil(hosts.SkipLast(1).ToList(), () => false, lateSeconds);

        // On failure the message lists the turn that each device sees, or that it has none.
        Assert.True(HeadlessHost.RunUntil(hosts, () => AllSeeTheTurn(rigs), 30),
            string.Join(" | ", rigs.Select(r => $"{r.Game.MyName}: {r.Board?.GetCurrentPlayer()?._userId ?? "no turn"}")));
        // Exactly once: the turn was given once on every device.
        Assert.All(rigs, r => Assert.Equal(1, r.Board!.TurnSerial));
    }

    /// <summary>A started match that ends for the first player when the second leaves it.</summary>
    private (List<OnlineRig> Rigs, List<HeadlessHost> Hosts) FinishedByALeaver(bool privateRoom)
    {
        var (rigs, hosts) = Players(2);
        if (privateRoom) StartPrivateMatch(rigs, hosts);
        else StartPublicMatch(rigs, hosts);
        // Waits for the turn and the running match clock on both boards, so that the player leaves
        // a match that has really begun.
        Assert.True(HeadlessHost.RunUntil(hosts, () => AllSeeTheTurn(rigs) && rigs.All(r => r.Board!.ClockRunning), 30));
        // With two seats, one leaver leaves a single player, which ends the match on the first
        // device.
        rigs[1].Run(() => rigs[1].Room.LeaveRoom(false));
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs[0].Board?.outcome != null, 10));
        return (rigs, hosts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_press_of_Back_to_menu_after_an_online_match_reaches_the_menu(bool privateRoom)
    {
        var (rigs, hosts) = FinishedByALeaver(privateRoom);
        var asha = rigs[0];
        // Earlier scene loads are dropped, so a menu entry found later can only come from the
        // button.
        asha.Loaded.Clear();

        asha.Host.Click("ResultsHome");

        Assert.True(HeadlessHost.RunUntil(hosts, () => asha.Loaded.Any(l => l.Scene == "menu"), 5), "still on the board");
        Assert.False(asha.Room.InRoom);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_again_after_an_online_match_goes_back_to_the_search_with_the_same_choices(bool privateRoom)
    {
        var (rigs, hosts) = FinishedByALeaver(privateRoom);
        var asha = rigs[0];
        // The name is kept before the press because the room is left afterwards, and a new search
        // must end in a different one.
        var room = asha.Room.CurrentRoom!.Name;
        asha.Loaded.Clear();

        asha.Host.Click("PlayAgain");

        Assert.True(HeadlessHost.RunUntil(hosts, () => asha.Loaded.Any(l => l.Scene == "menu"), 5), "never reached the menu");
        // Going straight to a new board would skip the search, so the board scene must not load on
        // the way.
        Assert.DoesNotContain(asha.Loaded, l => l.Scene == MatchScene.OfflinePlay);
        Assert.Equal(privateRoom, asha.Game.PrivateRoomSelected);
        Assert.Equal(2, asha.Match.numberOfPlayers);
        if (privateRoom)
        {
            // The friends' room screen: create or join again, no stale room.
            HeadlessHost.RunUntil(hosts, () => false, 2);
            // The two seconds above give an unwanted automatic search time to show itself.
            Assert.False(asha.Room.InRoom);
        }
        else
        {
            Assert.True(HeadlessHost.RunUntil(hosts, () => asha.Room.InRoom && asha.Room.CurrentRoom!.Name != room, 5), "no new search");
            // The stake of 10 picked in StartPublicMatch is carried into the new room without
            // another choice.
            Assert.Equal("10", asha.Room.CurrentRoom!.Properties["BetAmount"]);
            Assert.True(asha.Host.Exists("WaitingForPlayersPanel"));
        }
    }

    [Fact]
    public void Every_device_shows_the_same_bots_with_the_faces_of_the_waiting_screen_from_the_first_frame()
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots: true, boards: true, "Ravi", "Asha");
        foreach (var rig in rigs) rig.Connect();
        var hosts = rigs.Select(r => r.Host).ToList();
        foreach (var rig in rigs)
        {
            // Four seats for two people leave two to be filled by bots.
            rig.Run(() => rig.Match.numberOfPlayers = 4);
            rig.Run(() => rig.Setup.OnClick_BetAmount(10));
            HeadlessHost.RunUntil(hosts, () => rig.Room.InRoom, 5);
        }
        // The first frame of each board: its seats are set.
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Board is { orderedOfflinePlayerControllers.Count: 4 }), 30, 0.01));
        // Taken from the list behind the waiting screen and keyed by bot id. The picture index is
        // written as avatar:index, the form of the sprite key on the board, so that the two can be
        // compared directly.
        var waiting = rigs.Select(r => r.Match.playersInfo.Where(p => p.isBot).ToDictionary(p => p.userId, p => (p.playerName, $"avatar:{p.profilePicIndex}"))).ToList();
        // Bots are sorted by id, as each device lists its seats in its own order and equal seats
        // would otherwise give different text.
        string Seats(OnlineRig r) => string.Join(" | ", r.Board!.OfflinePlayerControllers.Where(s => s.isBot).OrderBy(s => s._userId, StringComparer.Ordinal)
            .Select(s => $"{s._userId}={s.playerInfoUIController.playerName!.Content}/{s.playerInfoUIController.playerImage!.Sprite?.Key}"));
        var first = rigs.Select(Seats).ToList();

        // Lets the match run for 12 seconds, so a name or picture that is replaced after the first
        // frame is caught.
        HeadlessHost.RunUntil(hosts, () => false, 12);

        Assert.Equal(first, rigs.Select(Seats).ToList());
        Assert.Equal(first[0], first[1]);
        Assert.All(rigs, r => Assert.All(r.Board!.OfflinePlayerControllers.Where(s => s.isBot), s =>
            Assert.Equal(waiting[rigs.IndexOf(r)][s._userId], (s.playerInfoUIController.playerName!.Content, s.playerInfoUIController.playerImage!.Sprite?.Key))));
        var names = rigs[0].Board!.OfflinePlayerControllers.Where(s => s.isBot).Select(s => s.myPlayer).ToList();
        // The two bots must also differ from each other, which matching devices alone would not
        // show.
        Assert.Equal(2, names.Distinct().Count());
    }
}

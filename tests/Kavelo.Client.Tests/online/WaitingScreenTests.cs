/*
 * Covers the places, pictures and ways out of the screen shown while a public match looks for
 * players. Some tests set the seat count and switch the panel on directly, others reach it by
 * choosing seats and a stake and waiting to enter a room. They then look at the avatars, the
 * status texts, the loaded scenes and the refund count, to tell a filled table, a search the
 * player left and a search that ran out apart.
 */
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Online;

public class WaitingScreenTests
{
    private readonly ManualClock _clock = new();

    /// <summary>
    /// Two seats use places 0 and 2, leaving place 1 empty between them. Five is outside the
    /// supported counts and shows no place.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { true, false, true, false })]
    [InlineData(3, new[] { true, true, true, false })]
    [InlineData(4, new[] { true, true, true, true })]
    [InlineData(5, new[] { false, false, false, false })]
    public void The_waiting_screen_shows_the_places_of_the_seat_count(int seats, bool[] shown)
    {
        var rig = new OnlineRig(_clock, new InProcessRoomHub(_clock), "101", "Asha");
        var me = Sprite.Named("me");
        rig.Run(() =>
        {
            // Picture and seat count go in before the panel is switched on, since the screen lays
            // itself out from them.
            rig.Game.MyProfileImage = me;
            rig.Match.numberOfPlayers = seats;
            rig.Setup.waitingForPlayersPanel!.SetActive(true);
        });
        var avatars = rig.Parts.Waiting.playerAvatars;
        Assert.Equal(shown, avatars.Select(a => a.ActiveSelf));
        Assert.Equal(me, avatars[0].GetComponent<Picture>()!.Sprite);
        var stock = rig.Run(() => StaticProfilePicManager.instance.defaultProfileSprite);
        Assert.All(avatars.Skip(1), a => Assert.Equal(stock, a.GetComponent<Picture>()!.Sprite));
        Assert.All(avatars.Skip(1), a => Assert.Equal(WaitingForPlayersManager.SearchingState, a.GetComponent<Animator>()!.State));
        // The comparison works both ways: the message must be logged for 5 and must be absent for
        // 2, 3 and 4.
        Assert.Equal(seats == 5, rig.Logged("Oops Something happened in Number of Players5"));
    }

    [Fact]
    public void Taken_seats_put_their_stock_pictures_on_the_searching_places_and_back_stops_the_search()
    {
        var clock = _clock;
        var hub = new InProcessRoomHub(clock);
        var rig = new OnlineRig(clock, hub, "101", "Asha");
        rig.Connect();
        rig.Host.Click("Players4Button");
        rig.Host.Click("Bet0Button");
        Assert.True(rig.Host.RunUntil(() => rig.Room.InRoom, 5));
        // Filling the seats directly spares the test the search time; the pictures can then be
        // refreshed from seats that are no longer null.
        rig.Run(() => rig.Setup.AddBots());
        rig.Run(() => rig.Parts.Waiting.UpdateProfilePics());

        var pics = rig.Run(() => StaticProfilePicManager.instance.staticProfilePics);
        var avatars = rig.Parts.Waiting.playerAvatars;
        var seats = rig.Setup.Seats;
        // Avatar and seat share an index, so the stock picture of seat 1 belongs on place 1. Place
        // 0 is the player's own.
        Assert.Equal([pics[seats[1]!.profilePicIndex], pics[seats[2]!.profilePicIndex], pics[seats[3]!.profilePicIndex]],
            avatars.Skip(1).Select(a => a.GetComponent<Picture>()!.Sprite));
        Assert.All(avatars.Skip(1), a => Assert.Equal(WaitingForPlayersManager.StopPlayerState, a.GetComponent<Animator>()!.State));

        // A second device with its own user id starts a new search, since the first one's table is
        // already full.
        var fresh = new OnlineRig(clock, hub, "102", "Ravi");
        fresh.Connect();
        fresh.Host.Click("Players2Button");
        fresh.Host.Click("Bet0Button");
        Assert.True(fresh.Host.RunUntil(() => fresh.Room.InRoom, 5));
        fresh.Host.Click("WaitingBackButton");
        // Runs long enough for a search still alive to have filled up or ended, so the empty list
        // of loaded scenes shows that going back really stopped it. No refund is counted on this
        // way out.
        fresh.Host.RunFor(30);
        Assert.False(fresh.Room.InRoom);
        Assert.False(fresh.Host.Exists("WaitingForPlayersPanel"));
        Assert.Empty(fresh.Loaded);
        Assert.Equal(0, fresh.Refund.Refunds);
    }

    private static string Text(OnlineRig rig, string node) => rig.Host.Find(node).RequireComponent<Label>().Content;

    [Fact]
    public void With_bots_off_the_waiting_screen_says_when_the_search_has_ended_and_offers_the_way_back()
    {
        // Without bots nobody can fill the second seat, so the search has to run out.
        var rig = new OnlineRig(_clock, new InProcessRoomHub(_clock), "101", "Asha", bots: false);
        rig.Connect();
        rig.Host.Click("Players2Button");
        rig.Host.Click("Bet0Button");
        Assert.True(rig.Host.RunUntil(() => rig.Room.InRoom, 5));
        rig.Host.RunFor(1);
        // While it searches, no promise of computer players.
        Assert.StartsWith("Searching for players", Text(rig, "WaitingStatus"));
        Assert.DoesNotContain("computer", Text(rig, "WaitingNote"), StringComparison.OrdinalIgnoreCase);
        Assert.False(rig.Host.Exists("WaitingEndedBackButton"));

        // With the second already run, this makes 13 seconds in the room, by which time the search
        // has ended and one refund has been made.
        rig.Host.RunFor(12);

        Assert.Equal(1, rig.Refund.Refunds);
        Assert.Equal("The search has ended: nobody else is playing at this table now", Text(rig, "WaitingStatus"));
        Assert.DoesNotContain("computer", Text(rig, "WaitingNote"), StringComparison.OrdinalIgnoreCase);
        Assert.True(rig.Host.Exists("WaitingEndedBackButton"));
        // The way back appears after the search has ended, and pressing it must close the panel.
        rig.Host.Click("WaitingEndedBackButton");
        Assert.False(rig.Host.Exists("WaitingForPlayersPanel"));
    }
}

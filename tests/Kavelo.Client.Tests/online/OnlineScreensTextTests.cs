/*
 * Checks the words, marks and layout of the online menu and its waiting screen as a player sees
 * them. Each test builds an OnlineRig on its own in-process room hub, presses buttons by node name
 * or sets the match state directly, then reads labels and nodes back. The hub and the rig share
 * one manual clock, so the countdown texts depend on how far the test runs the host.
 */
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Online;

public class OnlineScreensTextTests
{
    private readonly ManualClock _clock = new();

    private static string Text(OnlineRig rig, string name) => rig.Run(() => rig.Host.Find(name).GetComponent<Label>()!.Content);

    [Theory]
    [InlineData("Players3Button", "Players3ButtonChosen", "Players2ButtonChosen")]
    [InlineData("PlayWithFriendsButton", "PlayWithFriendsButtonChosen", "PlayOnlineButtonChosen")]
    public void The_pressed_choice_is_marked_and_the_one_before_is_not(string press, string marked, string unmarked)
    {
        // The rig opens with two seats and online play already chosen, which is why the unmarked
        // node must exist before the press; without that check the last assertion could pass on a
        // node that was not there at all.
        var rig = new OnlineRig(_clock, new InProcessRoomHub(_clock), "101", "Asha");
        rig.Host.Frame();
        Assert.True(rig.Host.Exists(unmarked));
        rig.Host.Click(press);
        rig.Host.Frame();
        Assert.True(rig.Host.Exists(marked));
        Assert.False(rig.Host.Exists(unmarked));
    }

    [Fact]
    public void The_waiting_screen_names_the_seats_counts_down_and_says_when_bots_fill_them()
    {
        var rig = new OnlineRig(_clock, new InProcessRoomHub(_clock), "101", "Asha");
        rig.Run(() => rig.Game.MyName = "Asha");
        rig.Connect();
        rig.Host.Click("Players4Button");
        rig.Host.Click("Bet0Button");
        Assert.True(rig.Host.RunUntil(() => rig.Room.InRoom, 5));
        rig.Host.Frame();
        Assert.StartsWith("Searching for players… ", Text(rig, "WaitingStatus"));
        Assert.Equal("4 players · Coin 0", Text(rig, "WaitingSummary"));
        Assert.Equal(["Asha", "Waiting…", "Waiting…", "Waiting…"], Enumerable.Range(0, 4).Select(i => Text(rig, $"WaitingName_{i}")));

        // A seat stays null until somebody holds it, so this waits for the whole row to fill, bots
        // included.
        Assert.True(rig.Host.RunUntil(() => rig.Setup.Seats.All(s => s != null), 30));
        rig.Host.Frame();
        Assert.Equal("Starting in 3", Text(rig, "WaitingStatus"));
        Assert.StartsWith("Not enough players online", Text(rig, "WaitingNote"));
        Assert.Equal(["Asha", "Computer", "Computer", "Computer"], Enumerable.Range(0, 4).Select(i => Text(rig, $"WaitingName_{i}")));
        // The bots' stock pictures go on once, without a second call filling anything twice.
        var pics = rig.Run(() => StaticProfilePicManager.instance.staticProfilePics);
        var seats = rig.Setup.Seats;
        // Seat 0 is the player himself, so the comparison starts at seat 1.
        Assert.Equal([pics[seats[1]!.profilePicIndex], pics[seats[2]!.profilePicIndex], pics[seats[3]!.profilePicIndex]],
            rig.Parts.Waiting.playerAvatars.Skip(1).Select(a => a.GetComponent<Picture>()!.Sprite));
        // 1.2 seconds crosses one whole-second step of the countdown, from 3 to 2.
        rig.Host.RunFor(1.2);
        Assert.Equal("Starting in 2", Text(rig, "WaitingStatus"));
    }

    [Fact]
    public void A_two_seat_waiting_screen_centres_its_two_seats()
    {
        var rig = new OnlineRig(_clock, new InProcessRoomHub(_clock), "101", "Asha");
        rig.Run(() =>
        {
            rig.Match.numberOfPlayers = 2;
            rig.Setup.waitingForPlayersPanel!.SetActive(true);
        });
        rig.Host.Frame();
        var xs = rig.Run(() => new[] { rig.Host.Find("WaitingSeat_0").Position.X, rig.Host.Find("WaitingSeat_2").Position.X });
        // Places 0 and 2 serve a two-seat table, and being centred means mirrored x values,
        // compared to three decimals.
        Assert.Equal(-xs[0], xs[1], 3);
        Assert.False(rig.Host.Exists("WaitingSeat_1"));
    }
}

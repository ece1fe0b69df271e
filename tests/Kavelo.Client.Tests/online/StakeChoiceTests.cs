/*
 * Checks, on an online rig, which stake buttons the setup screen offers and which tournament
 * details a newly joined public room carries. Each test builds its own rig and hub on the clock
 * the class holds, drives the setup through the host, then reads the nodes or the room's
 * properties.
 */
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Online;

public class StakeChoiceTests
{
    private readonly ManualClock _clock = new();

    [Fact]
    public void A_public_match_offers_no_stake_for_coins_while_a_private_room_keeps_its_stakes()
    {
        var rig = new OnlineRig(_clock, new InProcessRoomHub(_clock), "101", "Asha");
        rig.Host.Frame();
        Assert.True(rig.Host.Exists("Bet0Button"));
        Assert.All(new[] { "Bet10Button", "Bet50Button", "Bet100Button" }, b => Assert.False(rig.Host.Exists(b)));

        rig.Run(() => rig.Setup.OnClick_PlayWithFriends());
        rig.Host.Frame();
        Assert.All(new[] { "Bet0Button", "Bet10Button", "Bet50Button", "Bet100Button" }, b => Assert.True(rig.Host.Exists(b)));
    }

    [Fact]
    public void A_public_match_after_a_tournament_belongs_to_no_tournament()
    {
        var rig = new OnlineRig(_clock, new InProcessRoomHub(_clock), "101", "Asha");
        rig.Connect();
        rig.Run(() =>
        {
            // Details of a tournament are planted in both the match and the game; pressing
            // Bet0Button has to clear both, so the room holds "0" and "" rather than 7 and R1.
            rig.Match.tournamentId = 7;
            rig.Match.RoomNumber = "R1";
            rig.Game.tournamentID = 7;
        });

        rig.Host.Click("Bet0Button");
        Assert.True(rig.Host.RunUntil(() => rig.Room.InRoom, 5));

        Assert.Equal(("0", ""), ((string)rig.Room.CurrentRoom!.Properties["tournament_id"], (string)rig.Room.CurrentRoom.Properties["room_no"]));
        Assert.Equal(0, rig.Game.tournamentID);
    }
}

/*
 * Checks the wording of the computer players' dice notice directly, then its presence on the
 * offline screen and the waiting screen. The screen tests click through the menus in a headless
 * host and look nodes up by name, running a frame before checks that follow a screen change or the
 * adding of bots.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.Tests.Online;
using Kavelo.Client.Tests.Screens;

namespace Kavelo.Client.Tests.Match;

/// <summary>The notice of how computer players roll: before a match with them, and only then.</summary>
public class BotDiceNoticeTests
{
    /// <summary>
    /// An interval of 1 has its own wording in place of "one in 1", and 0 is shown as 3000.
    /// </summary>
    [Theory]
    [InlineData(4, "about one of their rolls in 4 becomes a capture", "लगभग हर 4 में से एक पासा")]
    [InlineData(7, "about one of their rolls in 7 becomes a capture", "लगभग हर 7 में से एक पासा")]
    [InlineData(1, "each of their rolls becomes a capture", "उनका हर पासा")]
    [InlineData(0, "about one of their rolls in 3000 becomes a capture", "लगभग हर 3000 में से एक पासा")]
    public void The_notice_gives_the_servers_capture_interval(int botWinLogic, string english, string hindi)
    {
        Assert.Contains(english, BotDiceNotice.English(botWinLogic));
        Assert.Contains(hindi, BotDiceNotice.Hindi(botWinLogic));
    }

    [Fact]
    public void The_offline_screen_shows_the_notice_against_the_computer_only_with_the_servers_interval()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        // Set before the offline screen is opened, so the notice is built with this interval.
        host.Run(() => Kavelo.Client.Account.GameManager.Instance.BotWinLogic = 6);
        host.Click("Mode_Offline");
        host.Frame();

        Assert.True(host.Exists("BotDiceNotice"));
        // The space after the 6 keeps a longer number such as 60 from matching.
        Assert.Contains("one of their rolls in 6 ", rig.LabelOf("BotDiceNotice").Content);
        host.Click("VsFriends");
        Assert.False(host.Exists("BotDiceNotice"));
        host.Click("VsComputer");
        Assert.True(host.Exists("BotDiceNotice"));
    }

    [Fact]
    public void The_waiting_screen_shows_the_notice_once_computer_players_fill_seats()
    {
        // The hub and the rig share this clock, so both sides of the room see the same time.
        var clock = new ManualClock();
        var rig = new OnlineRig(clock, new InProcessRoomHub(clock), "101", "Asha");
        rig.Connect();
        rig.Host.Click("Players4Button");
        rig.Host.Click("Bet0Button");
        Assert.True(rig.Host.RunUntil(() => rig.Room.InRoom, 5));
        rig.Host.Frame();
        // Confirms that the waiting screen is open, so the missing notice below is not just a
        // missing screen.
        Assert.True(rig.Host.Exists("WaitingForPlayersPanel"));
        Assert.False(rig.Host.Exists("WaitingBotNotice"));

        rig.Run(() => rig.Setup.AddBots());
        rig.Host.Frame();

        Assert.True(rig.Host.Exists("WaitingBotNotice"));
        Assert.StartsWith("Computer players' dice favour 4 to 6", rig.Host.Find("WaitingBotNotice").RequireComponent<Label>().Content);
    }
}

/*
 * Checks how a seat's win and loss counts reach the display during an offline match. WithServer
 * opens a board for a person and a bot over a controlled transport, and each test moves the clock
 * to the first request and then answers or fails it by hand.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Tests.Services.Http;
using Kavelo.Protocol;

namespace Kavelo.Client.Tests.Match;

public class SeatStatsTests
{
    private static (MatchRig Rig, ControlledTransport Transport) WithServer()
    {
        var transport = new ControlledTransport();
        var rig = new MatchRig();
        // The account services go in before the board opens, so that its requests end up in the
        // controlled transport.
        AccountSetup.UseMemory(rig.Device, transport: transport);
        rig.Open(SelectedGameMode.Offline, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"));
        return (rig, transport);
    }

    [Fact]
    public void Five_seconds_in_a_persons_match_counts_are_asked_for_and_shown_on_the_stats_panel()
    {
        var (rig, transport) = WithServer();
        rig.Host.RunFor(5, 0.25);
        rig.Host.Frame(0);
        // A single request for two seats shows that the bot's counts are not asked for.
        var request = Assert.Single(transport.Sent);
        Assert.EndsWith(ApiPaths.PlayerDetails, request.Url);
        Assert.Contains("player_id=p1", System.Text.Encoding.UTF8.GetString(request.Body ?? []));

        transport.Answer(200, """{"players":{"no_of_loose":"3","no_of_total_win":"4"}}""");
        var display = rig.Slot(0).playerInfoUIController;
        Assert.True(rig.Host.RunUntil(() => display.total != "", 10, 0.25));
        // The total is worked out as wins plus losses, 4 + 3 = 7; the server's no_of_total_win is
        // the wins alone.
        Assert.Equal(("7", "4", "3"), (display.total, display.win, display.loss));
        rig.Host.Run(display.ShowPlayerInfo);
        var content = display.player_information!.GetChild(0);
        // On the panel the total, wins and losses are the children at 0, 3 and 6.
        Assert.Equal(["7", "4", "3"], new[] { 0, 3, 6 }.Select(i => content.GetChild(i).GetComponent<Label>()!.Content));
    }

    [Fact]
    public void A_failed_stats_request_is_tried_again_5_s_later_and_a_bot_gets_a_name_from_the_list()
    {
        var (rig, transport) = WithServer();
        rig.Host.RunFor(5, 0.25);
        rig.Host.Frame(0);
        transport.Fail(new HttpRequestException("no route"));
        Assert.True(rig.Host.RunUntil(() => transport.Sent.Count == 2, 10, 0.25));
        // The failure leaves the count empty, and the second request is still unanswered.
        Assert.Equal(string.Empty, rig.Slot(0).playerInfoUIController.total);

        var bot = rig.Slot(1);
        Assert.Contains(bot.myPlayer, BotNames.Default.name);
        Assert.Equal(bot.myPlayer, bot.playerInfoUIController.playerName!.Content);
    }
}

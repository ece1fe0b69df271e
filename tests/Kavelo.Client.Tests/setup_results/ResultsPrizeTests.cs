/*
 * Brings small rooms of simulated devices to their results screen and checks the prizes, the card
 * layout and the names shown there. Finish does the shared work: it seats the first few People,
 * runs the room to its start, writes prize texts and scores on each device, and calls ShowWonUI
 * without playing the match out. The prize table and the seat count must be set before that call,
 * since the results are built from them.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.SetupResults;
using Kavelo.Client.Tests.Match;
using Kavelo.Client.Tests.Services.Http;
using Kavelo.Protocol;

namespace Kavelo.Client.Tests.SetupResults;

public class ResultsPrizeTests
{
    /// <summary>
    /// Finish takes these from the front, so a two-seat room has Asha and Ravi, and three seats add
    /// Mira.
    /// </summary>
    private static readonly (string Id, string Name)[] People = [("30", "Asha"), ("7", "Ravi"), ("9", "Mira")];

    /// <summary>
    /// The columns are the seat count, the four prize texts of the table, and what each place
    /// should win, first place first. The last place gets "Coin 0" at both seat counts.
    /// </summary>
    public static TheoryData<int, string[], string[]> Tables => new()
    {
        { 2, ["Coin 90", "Coin 0", "", ""], ["Coin 90", "Coin 0"] },
        // Three seats at a four-prize table: the last place wins nothing, whatever its row says.
        { 3, ["Coin 50", "Coin 30", "Coin 20", "Coin 0"], ["Coin 50", "Coin 30", "Coin 0"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_players_line_and_card_name_the_same_prize_the_one_the_place_wins(int seats, string[] table, string[] wonByPlace)
    {
        var room = Finish(seats, table, tournament: true);

        foreach (var rig in room.Rigs)
        {
            var results = (WonUIController)rig.Gameplay.wonUI!;
            // Rank counts from 0 here, so it indexes wonByPlace directly: in a three-seat room the
            // device with rank 1 must read "YOU Got : Coin 30".
            var place = rig.Gameplay.outcome!.Rank;
            Assert.Equal("YOU Got : " + wonByPlace[place], results.prizeAmountText!.Content);
            Assert.True(results.prizeAmountText.Node.ActiveSelf);
            // Every seat's card says what it won, the winner's prize included, in the one "Coin n" form.
            Assert.Equal(wonByPlace, results.wonPlayerCards.Take(seats).Select(c => c.prizeAmount!.Content));
            Assert.All(results.wonPlayerCards.Take(seats), c => Assert.True(c.prizeAmount!.Node.ActiveSelf && c.prizeCaption!.ActiveSelf));
        }
    }

    [Fact]
    public void A_free_online_match_shows_no_prize_column_and_reports_nothing_to_the_wallet()
    {
        // One transport is kept per device, so that what each of them sent can be read after the
        // match.
        var transports = new List<CannedTransport>();
        var room = Finish(2, ["", "", "", ""], tournament: false, rig =>
        {
            // Any request gets a success answer, so a wallet call would go through and be recorded
            // in Sent instead of failing unseen.
            var transport = new CannedTransport().Otherwise(200, "{\"status\":\"Success\"}");
            transports.Add(transport);
            AccountSetup.UseMemory(rig.Device, transport: transport);
        });
        // The condition is never true, so the room runs its full time and a request sent late
        // would still be caught by the last check.
        room.Run(() => false, 10);

        foreach (var rig in room.Rigs)
        {
            var results = (WonUIController)rig.Gameplay.wonUI!;
            Assert.False(results.HasPrizes);
            Assert.True(results.Content.ActiveSelf);
            Assert.False(results.prizeAmountText!.Node.ActiveSelf);
            Assert.All(results.wonPlayerCards.Take(2), c => Assert.False(c.prizeAmount!.Node.ActiveSelf || c.prizeCaption!.ActiveSelf));
            Assert.StartsWith("Your Rank : ", results.rankText!.Content);
        }
        Assert.All(transports, t => Assert.DoesNotContain(t.Sent, s => s.Url.EndsWith(ApiPaths.WalletLoad, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_results_stand_centred(int seats)
    {
        var room = Finish(seats, ["", "", "", ""]);

        foreach (var rig in room.Rigs)
        {
            // Centred means that the x positions add up to zero, for example -a and a, or -a, 0
            // and a. Rising, distinct values also show that the cards run left to right without
            // sharing a place.
            var cards = ((WonUIController)rig.Gameplay.wonUI!).wonPlayerCards.Take(seats).Select(c => c.Node.Position.X).ToList();
            Assert.Equal(0, cards.Sum(), 3);
            Assert.True(cards.SequenceEqual(cards.Order()) && cards.Distinct().Count() == seats);
        }
    }

    [Theory]
    [InlineData("hindi", "कबीर बॉट")]
    [InlineData("eng", "Kabir Bot")]
    public void A_bots_card_names_it_as_its_seat_does_in_the_chosen_language(string lang, string shown)
    {
        var rig = new MatchRig();
        rig.Host.Run(() => AccountSetup.UseMemory(rig.Device));
        rig.Open(SelectedGameMode.Offline, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "Kabir Bot"));
        rig.RunToStart();
        // The language is set before the results are shown, and a frame passes before the names
        // are read. The seat keeps its name "Kabir Bot"; what changes is the text on the card.
        rig.Host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, lang));
        rig.Host.Run(rig.Gameplay.ShowWonUI);
        rig.Host.Frame();

        // The names are searched without regard to place, because no scores are set here to decide
        // who stands first.
        var names = ((WonUIController)rig.Gameplay.wonUI!).wonPlayerCards.Take(2).Select(c => c.playerNameText!.Content).ToList();
        Assert.Contains(shown, names);
        Assert.Contains("Asha", names);
    }

    private static RoomRig Finish(int seats, string[] table, bool tournament = false, Action<MatchRig>? services = null)
    {
        // Services have to be replaced after the devices exist and before the match opens, so the
        // match starts on them.
        var room = new RoomRig(People[..seats]);
        if (services != null)
            foreach (var rig in room.Rigs) rig.Host.Run(() => services(rig));
        room.Open(SelectedGameMode.Classic, [.. People[..seats].Select((p, i) => MatchRig.Person(i, p.Name, p.Id))]);
        room.RunToStart();
        foreach (var rig in room.Rigs)
            rig.Host.Run(() =>
            {
                rig.Gameplay.priceText = [.. table];
                // A tournament's prize table, once loaded, names the seat count.
                if (tournament) ((WonUIController)rig.Gameplay.wonUI!).match_type = seats.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Each device gets the same scores for the same ids, 40, 20 and 10, so the devices
                // agree on the places and no tie can arise: Asha, then Ravi, then Mira.
                foreach (var seat in rig.Gameplay.OfflinePlayerControllers)
                    seat.playerInfoUIController.PlayerScore = seat._userId switch { "30" => 40, "7" => 20, _ => 10 };
                rig.Gameplay.ShowWonUI();
            });
        return room;
    }
}

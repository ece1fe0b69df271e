using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.SetupResults;
using Kavelo.Client.Tests.Match;

namespace Kavelo.Client.Tests.SetupResults;

public class ResultsPrizeTests
{
    private static readonly (string Id, string Name)[] People = [("30", "Asha"), ("7", "Ravi"), ("9", "Mira")];

    public static TheoryData<int, string[], string[]> Tables => new()
    {
        // A public match: every row of the table is zero.
        { 2, ["Coin 0", "Coin 0", "", ""], ["Coin 0", "Coin 0"] },
        { 2, ["Coin 90", "Coin 0", "", ""], ["Coin 90", "Coin 0"] },
        // Three seats at a four-prize table: the last place wins nothing, whatever its row says.
        { 3, ["Coin 50", "Coin 30", "Coin 20", "Coin 0"], ["Coin 50", "Coin 30", "Coin 0"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_players_line_and_card_name_the_same_prize_the_one_the_place_wins(int seats, string[] table, string[] wonByPlace)
    {
        var room = Finish(seats, table);

        foreach (var rig in room.Rigs)
        {
            var results = (WonUIController)rig.Gameplay.wonUI!;
            var place = rig.Gameplay.outcome!.Rank;
            Assert.Equal("YOU Got : " + wonByPlace[place], results.prizeAmountText!.Content);
            Assert.Equal(wonByPlace, results.wonPlayerCards.Take(seats).Select(c => c.prizeAmount!.Content));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_results_stand_centred(int seats)
    {
        var room = Finish(seats, ["", "", "", ""]);

        foreach (var rig in room.Rigs)
        {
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
        rig.Host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, lang));
        rig.Host.Run(rig.Gameplay.ShowWonUI);
        rig.Host.Frame();

        var names = ((WonUIController)rig.Gameplay.wonUI!).wonPlayerCards.Take(2).Select(c => c.playerNameText!.Content).ToList();
        Assert.Contains(shown, names);
        Assert.Contains("Asha", names);
    }

    private static RoomRig Finish(int seats, string[] table)
    {
        var room = new RoomRig(People[..seats]);
        room.Open(SelectedGameMode.Classic, [.. People[..seats].Select((p, i) => MatchRig.Person(i, p.Name, p.Id))]);
        room.RunToStart();
        foreach (var rig in room.Rigs)
            rig.Host.Run(() =>
            {
                rig.Gameplay.priceText = [.. table];
                foreach (var seat in rig.Gameplay.OfflinePlayerControllers)
                    seat.playerInfoUIController.PlayerScore = seat._userId switch { "30" => 40, "7" => 20, _ => 10 };
                rig.Gameplay.ShowWonUI();
            });
        return room;
    }
}

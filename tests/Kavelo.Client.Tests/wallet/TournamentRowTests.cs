/*
 * Drives a tournament list row through its life: listing, countdown, registration, withdrawal and
 * the finish before the start. One manual clock is shared by the fake server, the room hub and the
 * rig, so running the host forward also moves the server's remaining time. Each test sets up the
 * server, opens a rig, lets time pass or presses a button, then compares the row with what the
 * server was sent. The server's fields have to be set before the rig opens, because opening
 * already loads the list.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.Wallet;
using Kavelo.Engine.Timing;
using Kavelo.Protocol;

namespace Kavelo.Client.Tests.Wallet;

public class TournamentRowTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so clock, server and hub start
    /// afresh and no registration carries over.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly FakeTournamentServer _server;
    private readonly InProcessRoomHub _hub;

    public TournamentRowTests()
    {
        // The start lies at clock time 100, which the countdown figures and the cycle of hand-made
        // entries in these tests rely on.
        _server = new FakeTournamentServer(_clock) { StartAt = 100 };
        _hub = new InProcessRoomHub(_clock);
    }

    /// <summary>
    /// Opens the list for player 101 with the given balances. The defaults cover the fee of 10 from
    /// the deposit alone, without a bonus share.
    /// </summary>
    private TournamentRig Rig(float deposit = 100, float winnings = 0, float bonus = 0)
    {
        var rig = new TournamentRig(_clock, _hub, _server, "101", "Asha", deposit: deposit, winnings: winnings, bonus: bonus);
        rig.Open();
        return rig;
    }

    [Fact]
    public void The_list_shows_a_row_per_tournament_paid_ones_included_with_its_prize_and_fee_lines_and_filters_by_name()
    {
        // With two winners the prize line adds only the first two places, 100 + 50 = 150; the 25
        // for third place is left out.
        _server.MoreRecords.Add(new
        {
            id = "2",
            tournament_name = "Four Cup",
            no_players = "4",
            bet_amount = "0",
            two_player_winning = "0",
            four_player_winning_1 = "100",
            four_player_winning_2 = "50",
            four_player_winning_3 = "25",
            no_of_winners = "2",
        });
        // Shares its name with the server's own tournament, so the filter has to keep both. For
        // two seats the prize is two_player_winning, 9, even though no_of_winners says 3.
        _server.MoreRecords.Add(new
        {
            id = "3",
            tournament_name = "Duel",
            no_players = "2",
            bet_amount = "5",
            two_player_winning = "9",
            four_player_winning_1 = "0",
            four_player_winning_2 = "0",
            four_player_winning_3 = "0",
            no_of_winners = "3",
        });
        var rig = Rig();

        // The row nodes are taken once and checked after every filter, so filtering has to switch
        // these same nodes on and off.
        var rows = rig.List.t_box;
        Assert.Equal(["Duel", "Four Cup", "Duel"], rig.List.Rows.Select(r => r.tournament_name));
        Assert.Equal(["Coin 18", "Coin 150", "Coin 9"], rows.Select(r => r.FindDeep("prizepool")!.RequireComponent<Label>().Content));
        Assert.Equal(["Coin 10", "Coin 0", "Coin 5"], rows.Select(r => r.FindDeep("entryfee")!.RequireComponent<Label>().Content));
        Assert.Equal([(1, 2, 10f, 18f), (2, 4, 0f, 0f), (3, 2, 5f, 9f)], rig.List.Rows.Select(r => (r.tournament_id, r.match_type, r.betamount, r.t_winner)));

        rig.Run(() => rig.List.filter("Duel"));
        Assert.Equal([true, false, true], rows.Select(r => r.ActiveSelf));
        rig.Run(() => rig.List.filter("Nobody"));
        Assert.All(rows, r => Assert.False(r.ActiveSelf));
        rig.Run(() => rig.List.filter("all"));
        Assert.All(rows, r => Assert.True(r.ActiveSelf));
    }

    /// <summary>
    /// The timer shows the time left less ten seconds: at 31.5 the server has 69 whole seconds left
    /// and the row reads 59. The button goes by the last details answer and so can lag behind the
    /// timer, as at 84.5. Once the start at 100 has passed, the server moves on to 1000, so at
    /// 108.5 there are 892 seconds left, shown as 00:14:42.
    /// </summary>
    public static TheoryData<double, string, bool> Countdown => new()
    {
        // Seconds after the row was shown (the start is 100 s away) -> timer, register button enabled.
        { 31.5, "00:00:59", true },   // the tick from 70 to 69 s
        { 83.5, "00:00:07", true },
        { 84.5, "00:00:06", true },   // 18 s left at the last details: still open
        { 87.5, "00:00:03", false },  // 13 s left at the details: closing
        { 90.5, "Finished", false },  // 10 s left: finished
        { 95.5, "Finished", false },
        { 106.5, "00:14:47", false }, // watch mode picked up the next cycle, 900 s later; no details since
        { 108.5, "00:14:42", true },
    };

    [Theory]
    [MemberData(nameof(Countdown))]
    public void The_countdown_follows_the_servers_time_and_reads_finished_ten_seconds_before_the_start(double at, string timer, bool open)
    {
        var rig = Rig();
        var shown = rig.Host.Now;

        rig.Host.RunFor(at - (rig.Host.Now - shown));

        Assert.Equal((timer, open), rig.Run(() => (rig.Row.timer.Content, rig.Row.reg.Interactable)));
        Assert.Equal(timer == "Finished" ? tournamentcontroller.FinishedColour : Rgba.White, rig.Row.timer.Colour);
    }

    /// <summary>
    /// Fifteen seconds is already too late, sixteen is not. An empty remaining time is read as 40
    /// seconds, which leaves registration open.
    /// </summary>
    [Theory]
    [InlineData("16", 16f, true)]
    [InlineData("15", 15f, false)]
    [InlineData("", 40f, true)]
    public void Registration_is_offered_only_while_more_than_fifteen_seconds_remain(string remaining, float remTime, bool open)
    {
        _server.FixedRemaining = remaining;
        var rig = Rig();
        // With a fixed remaining time the list record carries no countdown, so the timer stays
        // hidden until the details answer arrives, within the 2.1 seconds run below.
        Assert.False(rig.Row.timer.Node.ActiveSelf);

        rig.Host.RunFor(2.1);

        Assert.True(rig.Row.timer.Node.ActiveSelf);
        Assert.Equal((remTime, open), (rig.Row.rem_time, rig.Row.reg.Interactable));
    }

    /// <summary>
    /// Five percent of the fee of 10 comes from the bonus, which leaves 9.5 for the deposit. As the
    /// first entry, the player opens room R1 and gets the role "creater"; a second entry would be
    /// "joiner" in the same room.
    /// </summary>
    [Fact]
    public void Registering_sends_the_split_fee_and_marks_the_row_joined_with_the_servers_room_and_role()
    {
        var rig = Rig(deposit: 100, bonus: 1);
        rig.Host.RunFor(2.1);
        Assert.Equal("10", rig.Row.RegLabel.Content);

        rig.Host.Click(rig.Row.reg.Node);
        rig.Host.RunFor(0.1);

        var sent = _server.Sent.Single(s => s.Path == "/api/tournament/registration");
        // The order of the form's fields is checked as well as their values, so reordering the
        // request breaks this test.
        Assert.Equal(["tournament_id", "player_id", "bonus_amount", "play_amount", "use_of", "wallet_type", "notes", "players"], sent.Order);
        Assert.Equal(["1", "101", "0.5", "9.5", "register", "play_balance", "debited for Duel registration", "2"], sent.Order.Select(k => sent.Form[k]));
        Assert.Equal(("Joined", false, true), (rig.Row.RegLabel.Content, rig.Row.reg.Interactable, rig.Row.registered));
        Assert.Equal(("creater", "R1"), (rig.Row.room_operator, rig.Row._roomNo));
        // The fee travels with the registration itself; no separate wallet request may go out.
        Assert.Empty(_server.Requests("/api/wallet/load/amount"));
    }

    /// <summary>
    /// Even with the bonus share of 0.5, one balance must hold 9.5. Neither 5 nor 4 does, they are
    /// not added together, and a bonus of 10 cannot stand in for the rest.
    /// </summary>
    [Fact]
    public void Without_the_balance_for_the_fee_the_pop_up_says_so_and_nothing_is_sent()
    {
        var rig = Rig(deposit: 5, winnings: 4, bonus: 10);
        rig.Host.RunFor(2.1);

        rig.Host.Click(rig.Row.reg.Node);
        rig.Host.RunFor(0.1);

        Assert.True(rig.Row.nobalance!.ActiveSelf);
        Assert.True(rig.Row.nobalance.GetChild(1).ActiveSelf);
        Assert.Empty(_server.Requests("/api/tournament/registration"));
    }

    [Fact]
    public void A_free_tournament_reads_free_and_offers_its_bonus_share()
    {
        _server.Fee = "0";
        var rig = Rig();
        rig.Host.RunFor(2.1);

        Assert.Equal(("Free", "Use upto Coin 0 Bonus"), (rig.Row.RegLabel.Content, rig.Row.bonus_value.Content));

        // It follows the language both ways.
        rig.Host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, "hindi"));
        // One frame is enough for the label to follow the stored language, with no reopening of
        // the list.
        rig.Host.Frame();
        Assert.Equal(tournamentcontroller.FreeHindi, rig.Row.RegLabel.Content);
        rig.Host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, "eng"));
        rig.Host.Frame();
        Assert.Equal("Free", rig.Row.RegLabel.Content);
    }

    /// <summary>
    /// With two seats the first prize is the 18 loaded from the server and second place reads 0,
    /// whatever the three place prizes hold. With four seats those three are listed and the last
    /// place reads 0.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "Coin 18", "Coin 0" }, new[] { true, true, false, false })]
    [InlineData(4, new[] { "Coin 40", "Coin 20", "Coin 10", "Coin 0" }, new[] { true, true, true, true })]
    public void The_prize_pop_up_lists_the_prize_of_each_paid_place(int seats, string[] amounts, bool[] shown)
    {
        var rig = Rig();
        rig.Run(() =>
        {
            var row = rig.Row;
            row.match_type = seats;
            (row.prize_winnerone, row.prize_winnertwo, row.prize_winnerthree) = (40, 20, 10);
            row.show_prize_details();
        });

        // The box's first child holds four lines, one per place, and the second child of each line
        // is its amount.
        var panel = rig.Row.prize_details_box!.GetChild(0);
        Assert.True(rig.Row.prize_details_box.ActiveSelf);
        Assert.Equal(shown, Enumerable.Range(0, 4).Select(i => panel.GetChild(i).ActiveSelf));
        Assert.Equal(amounts, Enumerable.Range(0, amounts.Length).Select(i => panel.GetChild(i).GetChild(1).RequireComponent<Label>().Content));
    }

    [Fact]
    public void A_registered_player_away_from_the_menu_reaches_finished_without_being_handed_over()
    {
        var rig = Rig();
        rig.Host.RunFor(2.1);
        rig.Host.Click(rig.Row.reg.Node);
        rig.Run(() => game_player.waitingpanel = false);

        // Ends about 97 seconds in: past the finish at 90, but before the start at 100, when the
        // server would begin the next cycle.
        rig.Host.RunFor(95);

        Assert.Equal("Finished", rig.Row.timer.Content);
        Assert.False(rig.Room.InRoom);
        Assert.False(rig.Row.loading_box!.ActiveSelf);
        Assert.Equal(0, rig.Run(() => GameManager.Instance.tournamentID));
    }

    [Fact]
    public void A_row_shows_the_real_countdown_and_field_from_its_first_frame_and_a_registration_can_be_taken_back()
    {
        // The entry's cycle must equal the start time, 100, or the server leaves it out of the
        // count for this start.
        _server.Entries.Add(new FakeTournamentServer.Entry(100, "202", "R1", "creater", "0", "", "play_balance"));
        var rig = Rig();
        // The list's own figures, before any details request.
        Assert.Empty(_server.Requests("/api/tournament/update"));
        // 100 seconds to the start, less the ten the timer holds back, gives 00:01:30.
        Assert.Equal(("1 Joined", "00:01:30"), (rig.Row.regcount.Content, rig.Row.timer.Content));
        Assert.True(rig.Row.timer.Node.ActiveSelf);

        rig.Host.Click(rig.Row.reg.Node);
        Assert.True(rig.Host.RunUntil(() => rig.Row.regcount.Content == "2 Joined", 5), "the field after registering: " + rig.Row.regcount.Content);
        var leave = rig.Row.Node.FindDeep(tournamentcontroller.LeaveName)!;
        Assert.True(leave.ActiveInHierarchy);

        // The rig's online menu lies over the list, so the button is pressed by its handler.
        rig.Run(rig.Row.withdraw_registration);
        // The server marks the entry refunded instead of removing it, so the count falls back to
        // one while later details answers report "withdrawn" for this start.
        Assert.True(rig.Host.RunUntil(() => rig.Row.regcount.Content == "1 Joined" && !rig.Row.registered, 5));
        Assert.False(leave.ActiveInHierarchy);
        Assert.Single(_server.Requests(ApiPaths.TournamentWithdraw));
        // Not offered again for this start, also after the next look at the details.
        rig.Host.RunFor(6);
        Assert.False(rig.Row.reg.Interactable);
    }
}

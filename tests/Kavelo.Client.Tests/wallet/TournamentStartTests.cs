/*
 * Plays tournaments from registration through the hand-over to a match or a refund, with one or
 * two players on a shared clock. The start is at 120 s, so the hand-over comes at 110 and a search
 * that finds nobody ends about 11 s later. Registered brings a player to the joined state, then
 * tests move the clock with TournamentRig.Wait or RunUntil and look at rooms, loaded scenes and
 * the requests the server recorded. The refund tests rely on the server counting requests,
 * including those it refuses.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Engine.Timing;

namespace Kavelo.Client.Tests.Wallet;

public class TournamentStartTests
{
    private readonly ManualClock _clock = new();
    private readonly FakeTournamentServer _server;
    private readonly InProcessRoomHub _hub;

    public TournamentStartTests()
    {
        _server = new FakeTournamentServer(_clock) { StartAt = 120 };
        _hub = new InProcessRoomHub(_clock);
    }

    /// <summary>
    /// The order matters: the lobby must be reached for the later room search, and the button works
    /// only after the first details, hence the 2.1 s. The assertion stops a test here rather than
    /// at a confusing later step.
    /// </summary>
    private TournamentRig Registered(string id, string name, bool bots = true)
    {
        var rig = new TournamentRig(_clock, _hub, _server, id, name, bots);
        rig.Connect();
        rig.Open();
        rig.Host.RunFor(2.1);
        rig.Host.Click(rig.Row.reg.Node);
        rig.Host.RunFor(0.1);
        Assert.True(rig.Row.registered, $"{name} did not register");
        return rig;
    }

    [Fact]
    public void Both_registrants_are_handed_over_ten_seconds_before_the_start_into_one_room_of_their_tournament()
    {
        // Registering first makes Asha the creater of R1; Ravi, second, becomes its joiner.
        // Swapping these lines would swap the roles checked below.
        var asha = Registered("101", "Asha");
        var ravi = Registered("102", "Ravi");
        var rigs = new[] { asha, ravi };

        TournamentRig.Wait(rigs, 110);
        // The creator opened the room at the hand-over; the joiner waits 3 s before it looks for it.
        Assert.Equal("Duel\n Coin 18", asha.Row.loading_box!.GetChild(2).RequireComponent<Label>().Content);
        Assert.True(asha.Room.InRoom);
        Assert.False(ravi.Room.InRoom);
        // The refund panel gets its data already at the hand-over, before anything has gone wrong.
        // The bonus part is empty because the rig starts with no bonus and the deposit pays the
        // full 10.
        Assert.Equal(("1", "Duel", "10", "", "play_balance"), (asha.Refund.tournament_id, asha.Refund.tounament_name, asha.Refund.playmoney, asha.Refund.bonusmoney, asha.Refund.wallettype));

        Assert.True(HeadlessHost.RunUntil(rigs.Select(r => r.Host).ToList(), () => rigs.All(r => r.Loaded.Contains(MatchScene.OfflinePlay)), 20));
        foreach (var rig in rigs)
        {
            var setup = rig.Match;
            Assert.Equal((SelectedGameMode.Classic, 2, 10f, 1, "R1"), (setup.selectedGameMode, setup.numberOfPlayers, setup.betAmount, setup.tournamentId, setup.RoomNumber));
            // Sorted, because the players may be listed in a different order on the two devices.
            Assert.Equal(["101", "102"], setup.playersInfo.Select(p => p.userId).Order());
            Assert.Equal((1, false), rig.Run(() => (GameManager.Instance.tournamentID, GameManager.Instance.PrivateRoomSelected)));
        }
        // The panel was prepared for both players, so this shows that a match that starts never
        // triggers it.
        Assert.Equal(0, _server.Refunds);
    }

    [Fact]
    public void Alone_with_bots_off_the_search_ends_and_the_refund_panel_returns_exactly_what_was_paid_once()
    {
        // With bots off nothing can fill the second seat, so the search has to fail.
        var asha = Registered("101", "Asha", bots: false);
        var rigs = new[] { asha };

        Assert.True(asha.Host.RunUntil(() => _server.Refunds > 0, 130));
        // The room did not fill in 11 s after the hand-over at 110 s.
        Assert.InRange(asha.Host.Now, 120, 122);
        // Its amounts must equal those of the registration: 10 from the play balance and an empty
        // bonus.
        var sent = _server.Sent.Single(s => s.Form.GetValueOrDefault("refund") == "1");
        Assert.Equal(["tournament_id", "player_id", "bonus_amount", "play_amount", "use_of", "notes", "refund", "wallet_type"], sent.Order);
        Assert.Equal(["1", "101", "", "10", "play_money", "refunded for Duel registration", "1", "play_balance"], sent.Order.Select(k => sent.Form[k]));

        asha.Host.RunFor(0.1);
        var message = asha.Refund.transaction_message!;
        Assert.Equal(("Room not available", "Refund Issued"), (MessagePopup.Title(message), MessagePopup.Detail(message)));
        Assert.False(asha.Refund.Node.ActiveSelf);
        // The flag is back to true, so the player counts as available on the menu again.
        Assert.True(asha.Run(() => game_player.waitingpanel));
        Assert.False(asha.Online.Setup.waitingForPlayersPanel!.ActiveSelf);

        // Later ticks and refreshes neither hand over again nor ask for a second refund.
        TournamentRig.Wait(rigs, 300);
        Assert.Equal(1, _server.Refunds);
        Assert.False(asha.Room.InRoom);
        Assert.Single(_server.Entries, e => e.Refunded);
    }

    private static void CloseScreen(TournamentRig rig) => rig.Run(rig.Layout.HideScreens);

    /// <summary>
    /// Presses the real button on the waiting panel, so the same handler runs as for a player.
    /// </summary>
    private static void Back(TournamentRig rig) => rig.Host.Click(rig.Online.Setup.waitingForPlayersPanel!.FindDeep("WaitingBackButton")!);

    [Fact]
    public void Registrants_who_closed_the_tournament_screen_are_still_handed_over_into_their_match()
    {
        var asha = Registered("101", "Asha");
        var ravi = Registered("102", "Ravi");
        // The rows must go on counting down behind a closed screen, since they carry out the
        // hand-over.
        CloseScreen(asha);
        CloseScreen(ravi);
        var rigs = new[] { asha, ravi };

        Assert.True(HeadlessHost.RunUntil(rigs.Select(r => r.Host).ToList(), () => rigs.All(r => r.Loaded.Contains(MatchScene.OfflinePlay)), 130));
        foreach (var rig in rigs)
            Assert.Equal(["101", "102"], rig.Match.playersInfo.Select(p => p.userId).Order());
        Assert.Equal(0, _server.Refunds);
    }

    [Fact]
    public void Alone_with_the_screen_closed_and_reopened_the_search_still_ends_in_one_refund()
    {
        // Bots are off so that the search fails; two live rows for one entry would then show up as
        // a second refund.
        var asha = Registered("101", "Asha", bots: false);
        CloseScreen(asha);
        asha.Host.RunFor(30);
        // Reopening makes new rows; the row closed before must not count alongside them.
        asha.Open();
        asha.Host.RunFor(10);
        CloseScreen(asha);

        Assert.True(asha.Host.RunUntil(() => _server.Refunds > 0, 130));
        Assert.InRange(asha.Host.Now, 120, 122);
        asha.Host.RunFor(0.1);
        Assert.Equal("Refund Issued", MessagePopup.Detail(asha.Refund.transaction_message!));
        TournamentRig.Wait([asha], 300);
        Assert.Equal(1, _server.Refunds);
        // Refunds use the same path as registrations, so they are filtered out; reopening must not
        // register again.
        Assert.Equal(1, _server.Requests("/api/tournament/registration").Count(f => f.GetValueOrDefault("refund") != "1"));
    }

    [Fact]
    public void An_unregistered_row_stops_asking_for_details_once_its_screen_is_closed()
    {
        // Built directly rather than through Registered, since the row must stay unregistered. A
        // registered one keeps running when closed.
        var asha = new TournamentRig(_clock, _hub, _server, "101", "Asha");
        asha.Open();
        asha.Host.RunFor(12);
        CloseScreen(asha);
        // Counted at once into a number; a kept query would be evaluated again later and always
        // match itself.
        var asked = _server.Requests("/api/tournament/update").Count();
        Assert.True(asked >= 2);

        asha.Host.RunFor(60);
        Assert.Equal(asked, _server.Requests("/api/tournament/update").Count());
    }

    [Fact]
    public void The_match_starting_overlay_gives_way_to_the_search_screen()
    {
        var asha = Registered("101", "Asha", bots: false);

        // The overlay covers the first 2 s after the hand-over at 110, so it is seen at 110.5 and
        // gone by 112.5.
        TournamentRig.Wait([asha], 110.5);
        Assert.True(asha.Row.loading_box!.ActiveSelf);
        TournamentRig.Wait([asha], 112.5);
        Assert.False(asha.Row.loading_box.ActiveSelf);
        Assert.True(asha.Online.Setup.waitingForPlayersPanel!.ActiveInHierarchy);
    }

    public static TheoryData<string, bool> BackFromTheSearch => new()
    {
        // Entry fee -> the refund panel is offered.
        { "10", true },
        { "0", false },
    };

    [Theory]
    [MemberData(nameof(BackFromTheSearch))]
    public void Back_from_a_tournament_search_offers_the_refund_of_a_paid_entry_and_lets_a_free_one_go(string fee, bool offered)
    {
        // Must come before the registrations, which read the fee from the list.
        _server.Fee = fee;
        var asha = Registered("101", "Asha");
        var ravi = Registered("102", "Ravi");
        CloseScreen(ravi);
        var rigs = new[] { asha, ravi };

        // Ravi joins 3 s after the hand-over at 110 s; he goes back before, once the 2 s overlay has gone.
        TournamentRig.Wait(rigs, 112.5);
        Back(ravi);
        Assert.Equal(offered, ravi.Refund.Node.ActiveSelf);
        // Paid and free entries are opposites here: an open refund panel holds the flag at false,
        // while a free entry sets it back to true at once.
        Assert.True(ravi.Run(() => game_player.waitingpanel) != offered);

        // Nobody presses anything on the panel. Opened at 112.5, it asks by itself after 20 s, at
        // about 132.5, so 140 leaves time for the answer.
        TournamentRig.Wait(rigs, 140);
        Assert.False(ravi.Room.InRoom);
        Assert.DoesNotContain(MatchScene.OfflinePlay, ravi.Loaded);
        // Asha's room filled with a bot instead.
        Assert.Contains(MatchScene.OfflinePlay, asha.Loaded);
        // A free entry has nothing to pay back, so no request is sent.
        Assert.Equal(offered ? 1 : 0, _server.Refunds);
        Assert.False(ravi.Refund.Node.ActiveSelf);
        Assert.True(ravi.Run(() => game_player.waitingpanel));
    }

    [Fact]
    public void A_refund_the_server_refuses_is_asked_once_and_the_panel_closes()
    {
        var asha = Registered("101", "Asha", bots: false);
        // A refusal is an answer, so it ends the matter; only a request that fails in transport is
        // repeated.
        _server.RefuseRefunds = true;

        TournamentRig.Wait([asha], 200);

        Assert.Equal(1, _server.Refunds);
        Assert.False(asha.Refund.Node.ActiveSelf);
        Assert.False(asha.Refund.transaction_message!.ActiveSelf);
        Assert.True(asha.Run(() => game_player.waitingpanel));
    }

    [Fact]
    public void An_unreachable_server_is_asked_fifty_times_then_the_player_is_told_to_check_the_connection()
    {
        var asha = Registered("101", "Asha", bots: false);
        _server.RefundsUnreachable = true;

        // Fifty attempts take a long stretch of clock time, so the limit is 3000 s, with steps of
        // up to 1 s to keep the run short.
        Assert.True(asha.Host.RunUntil(() => asha.Refund.transaction_message!.ActiveSelf, 3000, maxStep: 1));

        Assert.Equal(50, _server.Refunds);
        Assert.Equal(("Alert", "Check your internet"), (MessagePopup.Title(asha.Refund.transaction_message!), MessagePopup.Detail(asha.Refund.transaction_message!)));
        Assert.False(asha.Refund.Node.ActiveSelf);
        // Shows that the attempts have really stopped, and not just paused while the message is
        // up.
        asha.Host.RunFor(100, maxStep: 1);
        Assert.Equal(50, _server.Refunds);
    }

    [Fact]
    public void A_refund_panel_shown_without_a_call_asks_after_twenty_seconds()
    {
        var asha = Registered("101", "Asha");
        // Fills in by hand what the hand-over would supply; switching the node on then starts the
        // panel's own countdown.
        asha.Run(() =>
        {
            asha.Row.refund!.tournament_id = "1";
            asha.Row.refund.playmoney = "10";
            asha.Row.refund.Node.SetActive(true);
        });

        // Checks both sides of the 20 s limit: at 19.9 the label still shows 1 and nothing is
        // sent, and 0.2 s more crosses it.
        asha.Host.RunFor(19.9);
        Assert.Equal(0, _server.Refunds);
        Assert.Equal("1", asha.Refund.remtime!.Content);
        asha.Host.RunFor(0.2);
        Assert.Equal(1, _server.Refunds);
    }
}

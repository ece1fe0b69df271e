/*
 * Plays online matches between headless players against a real server and checks that their boards
 * agree, also when someone leaves, restarts or loses the network. The usual path is to sign in,
 * connect, meet in a room, open the boards and let whoever can act do so until there is an
 * outcome. The players of a test share one manual clock, which Lockstep moves only when the
 * traffic on its way has arrived. Waits that must not let match time pass use its real-time
 * variant instead. Further tests cover a revoked token and the time a paused game keeps its
 * connection.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;
using Kavelo.EndToEnd.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>
/// xUnit makes a new instance for each test and each theory row, so server, data folder and clock
/// are fresh every time.
/// </summary>
public sealed class OnlineMatchTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LoopbackServer _server = null!;
    /// <summary>
    /// Shared by the players of a test: Lockstep reads and moves the first player's clock on behalf
    /// of them all.
    /// </summary>
    private readonly ManualClock _clock = new();

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    private Task<List<OnlinePlayer>> SignIn(params string[] names) => SignIn(names, null);

    /// <param name="lastThrough">Where the last player reaches the room service, when not directly.</param>
    private async Task<List<OnlinePlayer>> SignIn(string[] names, Uri? lastThrough)
    {
        var players = new List<OnlinePlayer>();
        for (var i = 0; i < names.Length; i++)
        {
            // The random part of the address gives a new account on each call, even for a repeated
            // name.
            var (id, token) = await _server.SignInAsync($"{names[i].ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", names[i]);
            // Seeds are fixed but differ by player: three names get 17, 18 and 19. Only the last
            // player takes the other route, so of Asha and Ravi it is Ravi, and a player signed in
            // alone is the last one too.
            players.Add(new OnlinePlayer(_server, _clock, names[i], id, token, seed: 17 + i, i == names.Length - 1 ? lastThrough : null));
        }
        return players;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task Players_signed_in_on_the_real_server_meet_by_room_properties_and_play_a_whole_match_seeing_the_same_moves_and_scores(int seats)
    {
        string[] names = ["Asha", "Ravi", "Mina", "Kiran"];
        var players = await SignIn(names[..seats]);
        OnlineMatch.ConnectAll(players);
        OnlineMatch.Meet(players, tournamentId: 900 + seats, roomNo: "R" + seats);

        // Seats by user id on every client, then the board 3 s after the room filled.
        OnlineMatch.OpenBoards(players);
        var ids = players.Select(p => p.PlayerId).Order(StringComparer.Ordinal).ToList();
        // Sorted on both sides, so this checks who is seated and not in what order.
        Assert.All(players, p => Assert.Equal(ids, p.Match.playersInfo.Select(s => s.userId).Order(StringComparer.Ordinal)));
        // Exactly one scene was loaded, so the board did not open twice.
        Assert.All(players, p => Assert.Single(p.Loaded));
        Assert.All(players, p => Assert.Equal(0, p.Room.KeepAliveInBackground));
        // Not sorted here: the turn order itself must be the ordinal order of the user ids, or
        // boards would disagree on who plays next.
        Assert.All(players, p => Assert.Equal(ids, p.Gameplay.orderedOfflinePlayerControllers.Select(s => s._userId)));

        OnlineMatch.PlayToTheEndAndLeave(players);
        // Nobody here has a photo: the look-ups find none and try no download, and every board shows each other player with
        // the stock portrait his own menu shows.
        Assert.All(players, p => Assert.DoesNotContain(p.Log.Lines, l => l.Text.Contains("is not an http or https address", StringComparison.Ordinal)));
        Assert.All(players, p => Assert.All(p.Gameplay.orderedOfflinePlayerControllers.Where(s => s._userId != p.PlayerId),
            s => Assert.Equal(StaticProfilePicManager.StockPortraitFor(s._userId), s.playerInfoUIController.playerImage!.Sprite)));
    }

    [Fact]
    public async Task A_private_room_made_in_one_client_and_joined_by_code_in_the_other_is_played_to_the_end_and_left_with_one_press()
    {
        var players = await SignIn("Asha", "Ravi");
        OnlineMatch.ConnectAll(players);
        // The friend last chose Raid: the room's mode decides.
        players[1].Run(() => Kavelo.Client.SetupResults.TempGameManager.instance.selectedGameMode = SelectedGameMode.Raid);
        OnlineMatch.PrivateRoom(players);

        OnlineMatch.OpenBoards(players);
        // Ravi's own choice of Raid must have given way on his side as well.
        Assert.All(players, p => Assert.Equal(SelectedGameMode.Classic, p.Match.selectedGameMode));
        OnlineMatch.PlayToTheEndAndLeave(players);
    }

    [Fact]
    public async Task In_a_four_seat_room_of_two_people_and_two_bots_one_person_leaves_mid_match_and_the_other_finishes_it()
    {
        var players = await SignIn("Asha", "Ravi");
        OnlineMatch.ConnectAll(players);
        // Both devices get the same choices, as each looks for a room from its own settings. Four
        // seats and two people leave two seats for bots.
        foreach (var p in players)
            p.Run(() =>
            {
                var setup = Kavelo.Client.SetupResults.TempGameManager.instance;
                setup.selectedGameMode = SelectedGameMode.Classic;
                setup.numberOfPlayers = 4;
                Kavelo.Client.Account.GameManager.Instance.IsBotAvailable = true;
            });
        players[0].Run(() => players[0].Parts.Setup.OnClick_BetAmount(0));
        // Asha must be in her room before Ravi asks for one, so that there is a room for him to
        // find.
        Assert.True(Lockstep.RunUntil(players, () => players[0].Room.InRoom, 10));
        players[1].Run(() => players[1].Parts.Setup.OnClick_BetAmount(0));
        OnlineMatch.OpenBoards(players);
        var (asha, ravi) = (players[0], players[1]);

        // Both play a while; then Ravi leaves through the quit control, and Asha plays on with the bots to the end.
        var botMoves = 0;
        // Counted on Asha's board, since she is the one who stays to the end.
        foreach (var seat in asha.Gameplay.OfflinePlayerControllers.Where(s => s.isBot))
            foreach (var pawn in seat.pawns) pawn.onPawnClickCallback.AddListener(_ => botMoves++);
        // Twelve is a lower bound: if both can act when the count is 11, the pass below ends at
        // 13.
        for (var actions = 0; actions < 12;)
        {
            Assert.True(Lockstep.RunUntil(players, () => players.Any(p => p.CanAct), 120, 0.25), "the match stalled\n" + OnlineMatch.Describe(players));
            // The filter is evaluated lazily, so each player's CanAct is read just before his
            // turn, after the earlier player's action.
            foreach (var p in players.Where(p => p.CanAct))
            {
                p.Act();
                actions++;
            }
        }
        ravi.Run(() => ravi.Gameplay.menu());
        // Ravi must be out of the room before the loop below stops stepping his device.
        Assert.True(Lockstep.RunUntil(players, () => !ravi.Room.InRoom, 10));
        while (asha.Gameplay.outcome == null)
        {
            // Ravi is passed as gone so that the clock also waits for Asha to hear of his
            // departure. With one member left, event totals are no longer compared.
            Assert.True(Lockstep.RunUntil([asha], () => asha.Gameplay.outcome != null || asha.CanAct, 120, 0.25, [ravi]), "the match stalled after Ravi left\n" + OnlineMatch.Describe(players));
            if (asha.CanAct) asha.Act();
        }
        Assert.False(asha.Gameplay.OfflinePlayerControllers.Single(s => s._userId == ravi.PlayerId).canPlayTheGame);
        // Shows that the bots really played, so the match was not finished by Asha alone.
        Assert.True(botMoves > 0);
        Assert.NotEqual(ravi.PlayerId, asha.Gameplay.outcome!.Ranking[0]._userId);
        OnlineMatch.BackToMenu([asha]);
    }

    [Fact]
    public async Task A_player_who_leaves_while_another_has_pawns_to_choose_from_ends_that_step_on_every_board_and_the_others_play_on_in_step()
    {
        var players = await SignIn("Asha", "Ravi", "Mina");
        OnlineMatch.ConnectAll(players);
        OnlineMatch.Meet(players, tournamentId: 903, roomNo: "choice");
        OnlineMatch.OpenBoards(players);

        // Play until a person holds a rolled value with more than one pawn to play it.
        OnlinePlayer? chooser = null;
        while (chooser == null)
        {
            Assert.True(Lockstep.RunUntil(players, () => players.Any(p => p.CanAct), 120, 0.25), "the match stalled\n" + OnlineMatch.Describe(players));
            // Looked for before anyone acts, because acting would use up the very choice the test
            // needs.
            chooser = players.FirstOrDefault(p => p.CanAct && p.Me.pawns.Count(pawn => pawn._selectionButton.Interactable) > 1);
            if (chooser == null)
                foreach (var p in players.Where(p => p.CanAct)) p.Act();
        }
        // Neither the chooser nor the creator: if Ravi chooses, Mina leaves; if Asha chooses, Ravi
        // does. Asha therefore stays first in the list below.
        var leaver = players.Skip(1).First(p => p != chooser);
        var stay = players.Where(p => p != leaver).ToList();
        var leftSeen = stay.ToDictionary(p => p, _ => 0);
        // Listening starts before the departure, so that its first notice is counted.
        foreach (var p in stay)
            p.Run(() => p.Room.PlayerLeftRoom.AddListener(left => leftSeen[p] += left.UserId == leaver.PlayerId ? 1 : 0));
        leaver.Run(() => leaver.Gameplay.menu());
        // Virtual time stands still here, so the step can only be ended by the departure and not
        // by time running out.
        Assert.True(Lockstep.WaitReal(players, () => stay.All(p => leftSeen[p] > 0) && !leaver.Room.InRoom), "the others were never told\n" + OnlineMatch.Describe(players));

        // The departure ended the chooser's step everywhere, as it did at the service: nothing is left to choose.
        Assert.All(stay, p => Assert.DoesNotContain(p.Gameplay.OfflinePlayerControllers, s => s._movesInTheList > 0));
        Assert.False(chooser.CanAct);
        // The place held for the leaver is given up during the match, and the second notice of it changes no turn.
        var moves = OnlineMatch.PlayToTheEnd(stay, _ => [], [leaver]);
        // Exactly two notices: the departure itself and the later release of the held place.
        Assert.All(stay, p => Assert.Equal(2, leftSeen[p]));
        // The lists start after the departure, because PlayToTheEnd attaches its listeners when
        // called; earlier moves are not compared here.
        Assert.All(stay, p => Assert.Equal(moves[stay[0]], moves[p]));
        // Seats with an empty user id are unused and would clash as dictionary keys.
        var scores = stay.Select(p => p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0).ToDictionary(s => s._userId, s => s.playerInfoUIController.PlayerScore)).ToList();
        Assert.All(scores, s => Assert.Equal(scores[0], s));
        Assert.All(stay, p => Assert.Equal(0, p.Gameplay.OfflinePlayerControllers.Single(s => s._userId == leaver.PlayerId).playerInfoUIController.PlayerScore));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_whose_game_restarts_mid_match_returns_to_a_board_with_the_matchs_pawns_scores_chances_and_turn(bool whileAshaChooses)
    {
        var players = await SignIn("Asha", "Ravi");
        var (asha, ravi) = (players[0], players[1]);
        OnlineMatch.ConnectAll(players);
        OnlineMatch.Meet(players, tournamentId: 779, roomNo: "return");
        OnlineMatch.OpenBoards(players);
        for (var actions = 0; actions < 16;)
        {
            Assert.True(Lockstep.RunUntil(players, () => players.Any(p => p.CanAct), 60, 0.25), "the match stalled\n" + OnlineMatch.Describe(players));
            // Or stopped with a rolled value of Asha's waiting for her pawn, which she chooses once Ravi is back.
            if (whileAshaChooses && actions >= 8 && asha.CanAct && asha.Host.Run(() => asha.Me.pawns.Count(x => x._selectionButton.Interactable)) > 1) break;
            foreach (var p in players.Where(p => p.CanAct))
            {
                p.Act();
                actions++;
            }
        }
        // Pawns must stand still before their cells are read, or a half-finished walk would be
        // taken for the position.
        Assert.True(Lockstep.RunUntil(players, () => !OnlineMatch.Moving(asha), 10, 0.25));
        // Confirms that play stopped in the state this row asks for: with or without a choice
        // waiting for Asha.
        Assert.Equal(whileAshaChooses, asha.Host.Run(() => asha.Me.pawns.Any(x => x._selectionButton.Interactable)));
        // At least one pawn has moved on, so a newly set up board could not pass for the match's
        // board later.
        Assert.Contains(asha.Host.Run(() => asha.Gameplay.OfflinePlayerControllers), s => s.pawns.Any(x => x.GetCurrentIndex() > 0));
        // Read from Ravi's device while he is still in the match; ReturnToMatch needs it on the
        // new device, which has no memory of the match.
        var remembered = ravi.Host.Run(() => Kavelo.Client.Online.RunningMatch.Of(ravi.PlayerId));
        Assert.NotNull(remembered);
        var token = ravi.Host.Run(() => Kavelo.Client.Account.LocalPreferences.GetString(Kavelo.Client.Account.PreferenceKeys.token));

        // The window dies; the game starts again on a fresh device and takes the way back from the menu.
        ravi.Run(() => ravi.Room.Disconnect());
        // Same player id and token on a new device, so the server meets the same player again. The
        // clock is the shared one, so both devices keep the same match time.
        var back = new OnlinePlayer(_server, _clock, "Ravi", ravi.PlayerId, token, seed: 40);
        List<OnlinePlayer> now = [asha, back];
        back.Run(() => back.Parts.Connection.ConnectToMultiplayerServer());
        // Events are not counted from here on: the new client never received the earlier ones, so
        // the totals could not balance and the run would end in a timeout.
        Assert.True(Lockstep.RunUntil(now, () => back.Room.InLobby, 10, gone: [ravi], countEvents: false), "Ravi's game did not reach the lobby");
        back.Run(() => back.Parts.Setup.ReturnToMatch(remembered));

        // A loaded scene is checked first, since there is no board to read before it. The boards
        // must match while both are at rest, as a walking pawn would differ for a moment.
        Assert.True(Lockstep.RunUntil(now, () => back.Loaded.Count > 0 && back.Host.Run(() => OfflineGameplay.instance) is { Returned: true }
            && !OnlineMatch.Moving(asha) && !OnlineMatch.Moving(back) && OnlineMatch.Board(back) == OnlineMatch.Board(asha), 30, 0.25, [ravi], countEvents: false),
            $"Asha's board: {OnlineMatch.Board(asha)}\nRavi's board: {(back.Loaded.Count > 0 ? OnlineMatch.Board(back) : "not open")}");
        // Two boards on which nobody holds the turn would also compare equal, so a holder is
        // required.
        Assert.NotNull(back.Host.Run(() => back.Gameplay.GetCurrentPlayer()));

        // Both play on from there, in step.
        for (var actions = 0; actions < 8;)
        {
            Assert.True(Lockstep.RunUntil(now, () => now.Any(p => p.CanAct), 60, 0.25, [ravi], countEvents: false), $"the match stalled\nAsha's board: {OnlineMatch.Board(asha)}\nRavi's board: {OnlineMatch.Board(back)}");
            foreach (var p in now.Where(p => p.CanAct))
            {
                p.Act();
                actions++;
            }
        }
        // Compared only after the last pawns have stopped, for cells, scores, chances left and
        // turn alike.
        Assert.True(Lockstep.RunUntil(now, () => !OnlineMatch.Moving(asha) && !OnlineMatch.Moving(back) && OnlineMatch.Board(back) == OnlineMatch.Board(asha), 30, 0.25, [ravi], countEvents: false),
            $"Asha's board: {OnlineMatch.Board(asha)}\nRavi's board: {OnlineMatch.Board(back)}");
    }

    [Fact]
    public async Task A_short_drop_of_the_network_mid_match_is_bridged_and_the_match_goes_on_in_step()
    {
        await using var relay = new CuttableProxy(_server.Address);
        // Ravi is last in the list, so his room connection runs through the relay while Asha's
        // goes straight to the server.
        var players = await SignIn(["Asha", "Ravi"], relay.Address);
        var (asha, ravi) = (players[0], players[1]);
        OnlineMatch.ConnectAll(players);
        OnlineMatch.Meet(players, tournamentId: 777, roomNo: "drop");
        OnlineMatch.OpenBoards(players);
        var leftSeen = new List<string>();
        asha.Run(() => asha.Room.PlayerLeftRoom.AddListener(p => leftSeen.Add(p.UserId)));

        var moves = OnlineMatch.PlayToTheEnd(players, actions =>
        {
            // The count rises by one per action, so each cut happens once. PlayToTheEnd requires
            // more than 40 actions, which puts both cuts within the match.
            if (actions is 15 or 40) relay.Cut();
        });

        Assert.Equal(2, relay.Cuts);
        // Asha must not be told that Ravi left: a short drop keeps his place.
        Assert.Empty(leftSeen);
        // At least one return for each cut; more are accepted, as one cut may take several
        // connections.
        Assert.True(ravi.Log.Lines.Count(l => l.Text == "Room service: connected again") >= 2, "Ravi never came back:\n" + OnlineMatch.Describe(players));
        Assert.True(ravi.Room.InRoom);
        Assert.All(players, p => Assert.All(p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0), s => Assert.True(s.playerInfoUIController.PlayerScore >= 0)));
        // The moves were collected across both cuts, so an event lost or played twice would show
        // as differing lists.
        OnlineMatch.AssertSameMatch(players, moves);
    }

    [Fact]
    public async Task A_token_revoked_while_connected_ends_the_sign_in_when_the_room_connection_comes_back_refused()
    {
        await using var relay = new CuttableProxy(_server.Address);
        var asha = (await SignIn(["Asha"], relay.Address))[0];
        // Set beforehand, so that finding it empty at the end shows it was cleared.
        asha.Run(() => LocalPreferences.SetString(PreferenceKeys.login, "yes"));
        OnlineMatch.ConnectAll([asha]);
        var told = new List<string>();
        asha.Run(() => asha.Room.Disconnected.AddListener(told.Add));

        // Revoked on the server without closing the connection, then the network drops it: the way back is refused.
        // The game server's own calls fail on the way from here, so only the room connection can hear the refusal.
        asha.Http.FailWhen = _ => true;
        var token = asha.Host.Run(() => LocalPreferences.GetString(PreferenceKeys.token));
        // The revocation entry is the second dot-separated part of the token: for "a.b.c" it is
        // "b".
        _server.Services.GetRequiredService<Kavelo.Server.Auth.RevokedTokens>().Add(token.Split('.')[1]);
        relay.Cut();

        // Waits in real time with the match clock still; the Disconnected event marks that the
        // client has stopped trying.
        Assert.True(Lockstep.WaitReal([asha], () => told.Count > 0), "the connection never gave up");
        asha.Run(() =>
        {
            // Both the login mark and the token must be gone, or the next start would still count
            // as signed in.
            Assert.Equal("", LocalPreferences.GetString(PreferenceKeys.login));
            Assert.Equal("", LocalPreferences.GetString(PreferenceKeys.token));
        });
        Assert.False(asha.Room.IsConnected);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(8, true)]
    public async Task In_the_background_the_connection_is_held_for_the_keep_alive_time_only(double away, bool dropped)
    {
        var players = await SignIn("Asha", "Ravi");
        OnlineMatch.ConnectAll(players);
        OnlineMatch.Meet(players, tournamentId: 778, roomNo: "away" + away);
        // Being in the room is enough for this test; the boards need not open.
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Room.InRoom), 10));
        var ravi = players[1];
        var told = new List<string>();
        ravi.Run(() =>
        {
            // The limit lies between the two rows: 2 s away is within 5 s and keeps the
            // connection, 8 s is beyond it and loses it.
            ravi.Room.KeepAliveInBackground = 5;
            ravi.Room.LeftRoom.AddListener(() => told.Add("left room"));
            ravi.Room.Disconnected.AddListener(cause => told.Add("disconnected: " + cause));
        });

        ravi.Host.Device.SetPaused(true);
        // The condition never holds, so this simply lets the given seconds of virtual time pass,
        // and its false result is expected.
        Lockstep.RunUntil(players, () => false, away);
        ravi.Host.Device.SetPaused(false);
        // One more second after the return lets the resumed device handle what is due before the
        // checks.
        Lockstep.RunUntil(players, () => false, 1);

        Assert.Equal(!dropped, ravi.Room.IsConnected);
        // The order counts: leaving the room is told before the disconnection, each once. After
        // the short absence nothing is told at all.
        Assert.Equal(dropped ? ["left room", "disconnected: KeepAliveExpired"] : [], told);
    }
}

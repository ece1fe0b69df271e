using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.EndToEnd.Tests.Online;

public sealed class OnlineMatchTests : IAsyncLifetime
{
    private LoopbackServer _server = null!;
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
            var (id, token) = await _server.SignInAsync($"{names[i].ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", names[i]);
            players.Add(new OnlinePlayer(_server, _clock, names[i], id, token, seed: 17 + i, i == names.Length - 1 ? lastThrough : null));
        }
        return players;
    }

    /// <summary>Each player acts whenever its seat can, until every board has ended; the moves every board made, by player.</summary>
    private static Dictionary<OnlinePlayer, List<string>> PlayToTheEnd(List<OnlinePlayer> players, Action<int>? afterAction = null)
    {
        var moves = players.ToDictionary(p => p, _ => new List<string>());
        foreach (var p in players)
            foreach (var seat in p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0))
                foreach (var pawn in seat.pawns)
                    pawn.onPawnClickCallback.AddListener(v => moves[p].Add($"{seat._userId}:{pawn.pawnIndex}+{v}"));
        var actions = 0;
        while (players.Any(p => p.Gameplay.outcome == null))
        {
            Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Gameplay.outcome != null) || players.Any(p => p.CanAct), 120, 0.25), "the match stalled\n" + Describe(players));
            foreach (var p in players.Where(p => p.CanAct))
            {
                p.Act();
                actions++;
                afterAction?.Invoke(actions);
            }
        }
        Assert.True(actions > 40, $"only {actions} moves and rolls");
        return moves;
    }

    /// <summary>Every board saw the same moves and ended with the same scores and, scores being distinct, the same ranking.</summary>
    private static void AssertSameMatch(List<OnlinePlayer> players, Dictionary<OnlinePlayer, List<string>> moves)
    {
        Assert.True(moves[players[0]].Count > 20, $"only {moves[players[0]].Count} pawn moves");
        Assert.All(players, p => Assert.Equal(moves[players[0]], moves[p]));
        var scores = players.Select(p => p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0)
            .ToDictionary(s => s._userId, s => s.playerInfoUIController.PlayerScore)).ToList();
        Assert.All(scores, s => Assert.Equal(scores[0], s));
        if (scores[0].Values.Distinct().Count() == scores[0].Count)
            Assert.All(players, p => Assert.Equal(players[0].Gameplay.outcome!.Ranking.Select(s => s._userId), p.Gameplay.outcome!.Ranking.Select(s => s._userId)));
        // The master client (the room's creator) moved first.
        Assert.StartsWith(players[0].PlayerId + ":", moves[players[0]][0]);
    }

    private static void OpenBoards(List<OnlinePlayer> players)
    {
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Loaded.Contains(MatchScene.OfflinePlay)), 20), "the board did not open everywhere");
        Lockstep.RunUntil(players, () => false, 0.1);
    }

    private static void ConnectAll(List<OnlinePlayer> players)
    {
        foreach (var p in players) p.Run(() => p.Parts.Connection.ConnectToMultiplayerServer());
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Room.InLobby && !p.Host.Exists("LoadingPanel")), 10), "not every player reached the lobby");
        Assert.All(players, p => Assert.Equal(p.PlayerId, p.Host.Run(() => Kavelo.Client.Account.GameManager.Instance.MyPlayFabId)));
    }

    /// <summary>The named creator opens the room; the others find it by its properties 3 s later.</summary>
    private static void Meet(List<OnlinePlayer> players, int tournamentId, string roomNo)
    {
        foreach (var p in players) p.PlayTournament(players.Count, tournamentId, roomNo);
        var creator = players[0];
        creator.Run(() =>
        {
            creator.Parts.Setup.ResetJoinAttempt();
            creator.Parts.Setup.CreateNewRoom();
        });
        Assert.True(Lockstep.RunUntil(players, () => creator.Room.InRoom, 5));
        Lockstep.RunUntil(players, () => false, 3);
        foreach (var p in players.Skip(1))
            p.Run(() =>
            {
                p.Parts.Setup.ResetJoinAttempt();
                p.Parts.Setup.JoinRandomRoom();
            });
    }

    private static string Describe(IEnumerable<OnlinePlayer> players) => string.Join("\n", players.Select(p =>
        $"{p.Name} ({p.PlayerId}) master={p.Room.IsMasterClient} inRoom={p.Room.InRoom} raised={p.Room.EventsRaised} received={p.Room.EventsReceived} turn={p.Gameplay._currentPlayerTurn?._userId}:\n  "
        + string.Join("\n  ", p.Log.Lines.TakeLast(25).Select(l => l.Text))));

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task Players_signed_in_on_the_real_server_meet_by_room_properties_and_play_a_whole_match_seeing_the_same_moves_and_scores(int seats)
    {
        string[] names = ["Asha", "Ravi", "Mina", "Kiran"];
        var players = await SignIn(names[..seats]);
        ConnectAll(players);
        Meet(players, tournamentId: 900 + seats, roomNo: "R" + seats);

        // Seats by user id on every client, then the board 3 s after the room filled.
        OpenBoards(players);
        var ids = players.Select(p => p.PlayerId).Order(StringComparer.Ordinal).ToList();
        Assert.All(players, p => Assert.Equal(ids, p.Match.playersInfo.Select(s => s.userId).Order(StringComparer.Ordinal)));
        Assert.All(players, p => Assert.Single(p.Loaded));
        Assert.All(players, p => Assert.Equal(0, p.Room.KeepAliveInBackground));
        Assert.All(players, p => Assert.Equal(ids, p.Gameplay.orderedOfflinePlayerControllers.Select(s => s._userId)));

        AssertSameMatch(players, PlayToTheEnd(players));
    }

    [Fact]
    public async Task A_short_drop_of_the_network_mid_match_is_bridged_and_the_match_goes_on_in_step()
    {
        await using var relay = new CuttableProxy(_server.Address);
        var players = await SignIn(["Asha", "Ravi"], relay.Address);
        var (asha, ravi) = (players[0], players[1]);
        ConnectAll(players);
        Meet(players, tournamentId: 777, roomNo: "drop");
        OpenBoards(players);
        var leftSeen = new List<string>();
        asha.Run(() => asha.Room.PlayerLeftRoom.AddListener(p => leftSeen.Add(p.UserId)));

        var moves = PlayToTheEnd(players, actions =>
        {
            if (actions is 15 or 40) relay.Cut();
        });

        Assert.Equal(2, relay.Cuts);
        Assert.Empty(leftSeen);
        Assert.True(ravi.Log.Lines.Count(l => l.Text == "Room service: connected again") >= 2, "Ravi never came back:\n" + Describe(players));
        Assert.True(ravi.Room.InRoom);
        Assert.All(players, p => Assert.All(p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0), s => Assert.True(s.playerInfoUIController.PlayerScore >= 0)));
        AssertSameMatch(players, moves);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(8, true)]
    public async Task In_the_background_the_connection_is_held_for_the_keep_alive_time_only(double away, bool dropped)
    {
        var players = await SignIn("Asha", "Ravi");
        ConnectAll(players);
        Meet(players, tournamentId: 778, roomNo: "away" + away);
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Room.InRoom), 10));
        var ravi = players[1];
        var told = new List<string>();
        ravi.Run(() =>
        {
            ravi.Room.KeepAliveInBackground = 5;
            ravi.Room.LeftRoom.AddListener(() => told.Add("left room"));
            ravi.Room.Disconnected.AddListener(cause => told.Add("disconnected: " + cause));
        });

        ravi.Host.Device.SetPaused(true);
        Lockstep.RunUntil(players, () => false, away);
        ravi.Host.Device.SetPaused(false);
        Lockstep.RunUntil(players, () => false, 1);

        Assert.Equal(!dropped, ravi.Room.IsConnected);
        Assert.Equal(dropped ? ["left room", "disconnected: KeepAliveExpired"] : [], told);
    }
}

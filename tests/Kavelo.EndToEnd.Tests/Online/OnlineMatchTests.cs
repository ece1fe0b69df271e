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

    private async Task<List<OnlinePlayer>> SignIn(params string[] names)
    {
        var players = new List<OnlinePlayer>();
        for (var i = 0; i < names.Length; i++)
        {
            var (id, token) = await _server.SignInAsync($"{names[i].ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", names[i]);
            players.Add(new OnlinePlayer(_server, _clock, names[i], id, token, seed: 17 + i));
        }
        return players;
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
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Loaded.Contains(MatchScene.OfflinePlay)), 20), "the board did not open everywhere");
        Lockstep.RunUntil(players, () => false, 0.1);
        var ids = players.Select(p => p.PlayerId).Order(StringComparer.Ordinal).ToList();
        Assert.All(players, p => Assert.Equal(ids, p.Match.playersInfo.Select(s => s.userId).Order(StringComparer.Ordinal)));
        Assert.All(players, p => Assert.Single(p.Loaded));
        Assert.All(players, p => Assert.Equal(0, p.Room.KeepAliveInBackground));

        var moves = players.ToDictionary(p => p, _ => new List<string>());
        foreach (var p in players)
            foreach (var seat in p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0))
                foreach (var pawn in seat.pawns)
                    pawn.onPawnClickCallback.AddListener(v => moves[p].Add($"{seat._userId}:{pawn.pawnIndex}+{v}"));
        Assert.All(players, p => Assert.Equal(ids, p.Gameplay.orderedOfflinePlayerControllers.Select(s => s._userId)));

        var actions = 0;
        while (players.Any(p => p.Gameplay.outcome == null))
        {
            Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Gameplay.outcome != null) || players.Any(p => p.CanAct), 120, 0.25), "the match stalled\n" + Describe(players));
            foreach (var p in players.Where(p => p.CanAct))
            {
                p.Act();
                actions++;
            }
        }

        Assert.True(actions > 40, $"only {actions} moves and rolls");
        Assert.True(moves[players[0]].Count > 20, $"only {moves[players[0]].Count} pawn moves");
        Assert.All(players, p => Assert.Equal(moves[players[0]], moves[p]));
        var scores = players.Select(p => p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0)
            .ToDictionary(s => s._userId, s => s.playerInfoUIController.PlayerScore)).ToList();
        Assert.All(scores, s => Assert.Equal(scores[0], s));
        var distinct = scores[0].Values.Distinct().Count() == scores[0].Count;
        if (distinct)
            Assert.All(players, p => Assert.Equal(players[0].Gameplay.outcome!.Ranking.Select(s => s._userId), p.Gameplay.outcome!.Ranking.Select(s => s._userId)));
        // The master client (the room's creator) moved first.
        Assert.StartsWith(players[0].PlayerId + ":", moves[players[0]][0]);
    }
}

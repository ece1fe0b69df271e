using Kavelo.Client.Platform;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>Whole matches on the real server run as three nodes of one cluster, with the players on different nodes.</summary>
public sealed class ClusterMatchTests : IAsyncLifetime
{
    private LoopbackCluster _cluster = null!;
    private readonly ManualClock _clock = new();

    public async Task InitializeAsync() => _cluster = await LoopbackCluster.StartAsync(3);

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    /// <summary>Each player signs in on the node after its own and plays on its own, so every node takes tokens another issued.</summary>
    private async Task<List<OnlinePlayer>> SignIn(string[] names, int[] nodes)
    {
        var players = new List<OnlinePlayer>();
        for (var i = 0; i < names.Length; i++)
        {
            var signInAt = _cluster.Nodes[(nodes[i] + 1) % _cluster.Nodes.Count];
            var (id, token) = await signInAt.SignInAsync($"{names[i].ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", names[i]);
            players.Add(new OnlinePlayer(_cluster.Nodes[nodes[i]], _clock, names[i], id, token, seed: 17 + i));
        }
        return players;
    }

    [Fact]
    public async Task Four_players_on_three_nodes_meet_by_room_properties_and_play_a_whole_match_seeing_the_same_moves_and_scores()
    {
        var players = await SignIn(["Asha", "Ravi", "Mina", "Kiran"], [0, 1, 2, 0]);
        OnlineMatch.ConnectAll(players);
        OnlineMatch.Meet(players, tournamentId: 930, roomNo: "C4");

        OnlineMatch.OpenBoards(players);
        var ids = players.Select(p => p.PlayerId).Order(StringComparer.Ordinal).ToList();
        Assert.All(players, p => Assert.Equal(ids, p.Match.playersInfo.Select(s => s.userId).Order(StringComparer.Ordinal)));
        Assert.All(players, p => Assert.Equal(ids, p.Gameplay.orderedOfflinePlayerControllers.Select(s => s._userId)));
        Assert.All(players, p => Assert.True(p.Room.IsMasterClient == (p == players[0]), $"{p.Name} master={p.Room.IsMasterClient}"));

        var moves = OnlineMatch.PlayToTheEnd(players);

        OnlineMatch.AssertSameMatch(players, moves);
        Assert.All(players, p => Assert.Equal(4, p.Gameplay.outcome!.Ranking.Count));
    }
}

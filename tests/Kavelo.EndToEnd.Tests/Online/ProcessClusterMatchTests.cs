using Kavelo.Client.Platform;
using Kavelo.EndToEnd.Tests.Support;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>A match on three server processes sharing PostgreSQL, one of which is killed mid-match.</summary>
[Trait("Category", "ProcessCluster")]
public sealed class ProcessClusterMatchTests : IAsyncLifetime
{
    private ProcessCluster _cluster = null!;
    private readonly ManualClock _clock = new();

    // Places are held briefly and lost nodes are found quickly, so the match goes on within seconds of the kill. The
    // servers run on the real clock while the players play on virtual time, far faster than 30 events a second. A busy
    // test machine must not make them refuse the match's room.
    public async Task InitializeAsync() => _cluster = await ProcessCluster.StartAsync(3,
        "--Rooms:HoldTime=00:00:03", "--Rooms:Cluster:ProbeTimeout=00:00:01", "--Rooms:MaxEventsPerSecond=100000", "--Rooms:AdmissionLag=0",
        "--Kavelo:RateLimits:SignInPerMinute=1000", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Kavelo.Server.Rooms=Information");

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task A_node_killed_mid_match_takes_only_its_player_out_and_the_others_play_to_the_end()
    {
        string[] names = ["Asha", "Ravi", "Mina", "Kiran"];
        int[] nodes = [0, 1, 2, 1];
        var players = new List<OnlinePlayer>();
        for (var i = 0; i < names.Length; i++)
        {
            var node = _cluster.Nodes[nodes[i]];
            var (id, token) = await LoopbackServer.SignInAsync(node.Http, $"{names[i].ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", names[i]);
            players.Add(new OnlinePlayer(node.Address, _ => { }, _clock, names[i], id, token, seed: 31 + i));
        }
        var (asha, mina) = (players[0], players[2]);
        var survivors = players.Where(p => p != mina).ToList();
        OnlineMatch.ConnectAll(players);
        OnlineMatch.Meet(players, tournamentId: 0, roomNo: "kill");
        OnlineMatch.OpenBoards(players);
        var leftSeen = survivors.ToDictionary(p => p, _ => new List<string>());
        foreach (var p in survivors)
            p.Run(() => p.Room.PlayerLeftRoom.AddListener(left => leftSeen[p].Add(left.UserId)));

        var killed = false;
        var moves = OnlineMatch.PlayToTheEnd(players, actions =>
        {
            // Killed between two moves once everything raised so far has arrived, so what Mina sent is known.
            if (actions < 12 || killed || players.Any(p => p.CanAct && p == mina))
                return [];
            Assert.True(Lockstep.Settle(players), "the room did not settle before the kill\n" + OnlineMatch.Describe(players));
            _cluster.Nodes[2].Kill();
            killed = true;
            // The room lives on Asha's node; it finds Mina's node gone, holds her place, then gives it up.
            Assert.True(Lockstep.WaitReal(survivors, () => survivors.All(p => leftSeen[p].Contains(mina.PlayerId)), TimeSpan.FromSeconds(90)),
                "the others were never told Mina left\n" + OnlineMatch.Describe(survivors) + "\n" + _cluster.RoomLinesOf(0));
            return [mina];
        });

        Assert.All(survivors, p => Assert.True(p.Room.InRoom, $"{p.Name} lost the room"));
        Assert.All(survivors, p => Assert.NotNull(p.Gameplay.outcome));
        Assert.True(asha.Room.IsMasterClient);
        Assert.All(survivors, p => Assert.Equal(moves[asha], moves[p]));
    }
}

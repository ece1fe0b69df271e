using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Web;
using Kavelo.Client.Platform;
using Kavelo.EndToEnd.Tests.Support;
using Kavelo.Protocol;
using Kavelo.Server.Money;
using Xunit.Abstractions;
using static Kavelo.EndToEnd.Tests.Online.ProcessClusterCup;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>
/// A staked four-seat match on three server processes behind the gateway, every player coming in through the gateway,
/// while the nodes are restarted one by one, or the node holding the room is killed, or frozen for 30 s: the match
/// goes on where it was on another node, every player stays in it, and it ends with a ranking paid once.
/// </summary>
[Trait("Category", "ProcessCluster")]
public sealed class ProcessClusterHandoverTests(ITestOutputHelper output) : IAsyncLifetime
{
    private ProcessCluster _cluster = null!;
    private readonly ManualClock _clock = new();

    public enum Fault
    {
        RollingRestart,
        KillRoomNode,
        FreezeRoomNode,
    }

    // Lost nodes are found within seconds. The servers run on the real clock while the players play on virtual time,
    // far faster than 30 events a second. A busy test machine must not make them refuse the match's room.
    public async Task InitializeAsync() => _cluster = await ProcessCluster.StartAsync(3,
        "--Rooms:Cluster:ProbeTimeout=00:00:01", "--Rooms:MaxEventsPerSecond=100000", "--Rooms:AdmissionLag=0",
        "--Kavelo:RateLimits:SignInPerMinute=1000", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Kavelo.Server.Rooms=Information");

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Theory]
    [InlineData(Fault.RollingRestart)]
    [InlineData(Fault.KillRoomNode)]
    [InlineData(Fault.FreezeRoomNode)]
    public async Task A_staked_match_plays_through_the_fault_to_its_ranking_and_every_coin_is_paid_once(Fault fault)
    {
        string[] names = ["Asha", "Ravi", "Mina", "Kiran"];
        const decimal spare = 5;
        using var admin = _cluster.Operator(_cluster.Gateway);
        using var gateway = new HttpClient { BaseAddress = _cluster.Gateway };
        var players = new List<OnlinePlayer>();
        var tokens = new Dictionary<OnlinePlayer, string>();
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            var (id, token) = await LoopbackServer.SignInAsync(gateway, $"{name.ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", name);
            await Credit(admin, id, WalletType.Play, Fee + spare);
            var player = new OnlinePlayer(_cluster.Gateway, _ => { }, _clock, name, id, token, seed: 51 + i, _cluster.Gateway);
            players.Add(player);
            tokens[player] = token;
        }

        var tournament = await CreateTournamentAsync(admin, DateTimeOffset.UtcNow.AddSeconds(15));
        string? roomNo = null;
        foreach (var p in players)
        {
            using var http = LoopbackServer.As(_cluster.Gateway, tokens[p]);
            var registration = await LoopbackServer.PostAsync(http, "/api/tournament/registration", ("tournament_id", tournament), ("player_id", p.PlayerId),
                ("bonus_amount", "0.00"), ("play_amount", Paise.Format(Coins(Fee))), ("use_of", "register"),
                ("wallet_type", WalletType.Play), ("notes", $"debited for {Cup} registration"), ("players", "4"));
            roomNo ??= registration.GetProperty("room_no").GetString();
            Assert.Equal(roomNo, registration.GetProperty("room_no").GetString());
        }

        OnlineMatch.ConnectAll(players);
        using (var api = LoopbackServer.As(_cluster.Gateway, tokens[players[0]]))
            await HandedOverAsync(api, tournament);
        OnlineMatch.Meet(players, int.Parse(tournament, CultureInfo.InvariantCulture), roomNo!, (float)Fee);
        OnlineMatch.OpenBoards(players);
        var roomNode = Enumerable.Range(0, 3).Single(i => _cluster.RoomLinesOf(i).Contains($"Tournament room tournament-{tournament}-", StringComparison.Ordinal));

        // Each fault comes while a player's step waits on its player, once everything raised has arrived.
        var faults = fault == Fault.RollingRestart ? new Queue<int>([roomNode, (roomNode + 1) % 3, (roomNode + 2) % 3]) : new Queue<int>([roomNode]);
        var nextAt = 10;
        var moves = OnlineMatch.PlayToTheEnd(players, actions =>
        {
            if (actions < nextAt || faults.Count == 0)
                return [];
            Assert.True(Lockstep.RunUntil(players, () => players.Any(p => p.CanAct), 120, 0.25), "the match stalled before the fault\n" + OnlineMatch.Describe(players));
            Assert.True(Lockstep.Settle(players), "the room did not settle before the fault\n" + OnlineMatch.Describe(players));
            var node = faults.Dequeue();
            nextAt = actions + 10;
            var took = Stopwatch.StartNew();
            // The room's node gone, another node takes the room up from its kept state, while the fault lasts too.
            TimeSpan? takenUp = null;
            var look = Every(TimeSpan.FromMilliseconds(250), () => node == roomNode && TakenUpElsewhere(node, tournament));
            bool Watch()
            {
                if (takenUp is null && look())
                    takenUp = took.Elapsed;
                return takenUp is not null;
            }
            Injure(players, fault, node, Watch);
            if (node == roomNode)
            {
                Assert.True(Lockstep.WaitReal(players, Watch, TimeSpan.FromSeconds(60)), $"no node took the room up after the {fault} of node {node}\n" + Failures());
                output.WriteLine($"{fault} of node {node}: the room taken up on another node {takenUp!.Value.TotalSeconds:F1} s after it began");
            }
            Assert.True(Lockstep.WaitReal(players, () => players.All(p => p.Room.InRoom && !p.Room.Reconnecting), TimeSpan.FromSeconds(120)),
                $"not every player was back in the room after the {fault} of node {node}\n" + OnlineMatch.Describe(players) + "\n" + Failures());
            output.WriteLine($"{fault} of node {node}: every player back in the room {took.Elapsed.TotalSeconds:F1} s after it began");
            return [];
        });
        Assert.Empty(faults);

        OnlineMatch.AssertSameMatch(players, moves);
        var record = await MatchRecordAsync(_cluster.Database, tournament, roomNo!);
        Assert.Equal(players.Select(p => p.PlayerId).Order(StringComparer.Ordinal), record.MemberIds.Order(StringComparer.Ordinal));
        Assert.Equal(players[0].Gameplay.outcome!.Ranking.Select(s => s._userId), record.RankingList.Select(r => r.UserId));
        var rankOf = players.ToDictionary(p => p, p => record.RankOf(p.PlayerId)!.Value);

        // Each results screen reports the player's result, as the client does, and shows once the server took it.
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Host.Exists("ResultsHome")), 20), "the results did not show\n" + OnlineMatch.Describe(players));
        foreach (var p in players.Where(p => rankOf[p] <= Prizes.Length))
        {
            var report = p.Http.Sent.Single(r => new Uri(r.Url).AbsolutePath == ApiPaths.WalletLoad && r.Body is { } body
                && HttpUtility.ParseQueryString(System.Text.Encoding.UTF8.GetString(body))["game_status"] == "win");
            var fields = HttpUtility.ParseQueryString(System.Text.Encoding.UTF8.GetString(report.Body!));
            Assert.Equal((Paise.Format(Coins(Prizes[rankOf[p] - 1])), $"win in {Cup}. Got Rank {rankOf[p]}"), (fields["loaded_amount"], fields["notes"]));
        }

        // Every balance is its ledger: what was brought, less the fee, plus the prize of the recorded rank, paid once.
        var ledger = new List<(string WalletType, string UseOf, long Paise)>();
        foreach (var p in players)
        {
            var prize = rankOf[p] <= Prizes.Length ? Prizes[rankOf[p] - 1] : 0;
            using var http = LoopbackServer.As(_cluster.Gateway, tokens[p]);
            var history = await HistoryAsync(http, p);
            var balances = await BalancesAsync(admin, p);
            Assert.Equal(Balances(spare, prize, 0), balances);
            Assert.Equal(balances, LedgerBalances(history));
            ledger.AddRange(history);
        }
        Assert.Equal(new Dictionary<string, long> { ["corrections"] = Coins(4 * (Fee + spare)), ["register"] = -Coins(4 * Fee), ["winning"] = Coins(Prizes.Sum()) },
            ledger.GroupBy(l => l.UseOf).ToDictionary(g => g.Key, g => g.Sum(l => l.Paise)));
    }

    /// <summary>Does the fault to the node; <paramref name="meanwhile"/> is looked at while it lasts.</summary>
    private void Injure(List<OnlinePlayer> players, Fault fault, int node, Func<bool> meanwhile)
    {
        switch (fault)
        {
            case Fault.RollingRestart:
                var restart = _cluster.RestartAsync(node);
                Assert.True(Lockstep.WaitReal(players, () =>
                {
                    meanwhile();
                    return restart.IsCompleted;
                }, TimeSpan.FromMinutes(2)), $"node {node} did not restart");
                restart.GetAwaiter().GetResult();
                break;
            case Fault.KillRoomNode:
                _cluster.Nodes[node].Kill();
                break;
            default:
                var frozen = Stopwatch.StartNew();
                _cluster.Nodes[node].Freeze();
                try
                {
                    Lockstep.WaitReal(players, () =>
                    {
                        meanwhile();
                        return frozen.Elapsed >= TimeSpan.FromSeconds(30);
                    }, TimeSpan.FromSeconds(40));
                }
                finally
                {
                    // Found declared dead, it ends itself.
                    _cluster.Nodes[node].Thaw();
                }
                // The fault lasts until then: a player acting on a connection the woken node still holds loses that
                // call as the node goes, and the service's turn clock (real time) would be outrun by the boards' virtual one.
                var gone = Lockstep.WaitReal(players, () =>
                {
                    meanwhile();
                    return _cluster.Nodes[node].HasExited;
                }, TimeSpan.FromSeconds(60));
                output.WriteLine($"{fault} of node {node}: the woken node {(gone ? "ended itself" : "was still running")} {frozen.Elapsed.TotalSeconds:F1} s after the freeze");
                break;
        }
    }

    private bool TakenUpElsewhere(int node, string tournament) => Enumerable.Range(0, 3).Where(i => i != node)
        .Any(i => _cluster.RoomLinesOf(i).Split('\n').Any(l => l.Contains($"Room tournament-{tournament}-", StringComparison.Ordinal) && l.Contains("taken up", StringComparison.Ordinal)));

    /// <summary>The condition looked at no more often than this (it reads the nodes' logs).</summary>
    private static Func<bool> Every(TimeSpan period, Func<bool> condition)
    {
        var last = Stopwatch.StartNew();
        var first = true;
        return () =>
        {
            if (!first && last.Elapsed < period)
                return false;
            first = false;
            last.Restart();
            return condition();
        };
    }

    private string Failures() => string.Join("\n", Enumerable.Range(0, 3).Select(i => $"node {i}: {_cluster.FailuresOf(i)}\n{_cluster.RoomLinesOf(i)}"));
}

using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Web;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;
using Kavelo.EndToEnd.Tests.Support;
using Kavelo.Protocol;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Npgsql;
using static Kavelo.EndToEnd.Tests.Online.ProcessClusterCup;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>A staked tournament match on three server processes sharing PostgreSQL, one of which is killed mid-match.</summary>
[Trait("Category", "ProcessCluster")]
public sealed class ProcessClusterMatchTests : IAsyncLifetime
{
    private ProcessCluster _cluster = null!;
    private readonly ManualClock _clock = new();


    /// <summary>
    /// One player: the node its room connection goes to, the node its game API calls go to, the balance its fee comes
    /// from with the part the bonus pays, and the coins it keeps beyond the fee.
    /// </summary>
    private sealed record Entrant(string Name, int RoomNode, int ApiNode, string FeeFrom, decimal FromBonus, decimal Spare);

    // Places are held briefly and lost nodes are found quickly, so the match goes on within seconds of the kill. The
    // servers run on the real clock while the players play on virtual time, far faster than 30 events a second. A busy
    // test machine must not make them refuse the match's room.
    public async Task InitializeAsync() => _cluster = await ProcessCluster.StartAsync(3,
        "--Rooms:HoldTime=00:00:03", "--Rooms:Cluster:ProbeTimeout=00:00:01", "--Rooms:MaxEventsPerSecond=100000", "--Rooms:AdmissionLag=0",
        "--Kavelo:RateLimits:SignInPerMinute=1000", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Kavelo.Server.Rooms=Information");

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task A_node_killed_mid_match_takes_only_its_player_out_the_others_play_to_the_end_and_every_coin_is_paid_once()
    {
        // The room lives on Asha's node 0, the creator's; Asha and Kiran report through node 1, Ravi through the room's node.
        Entrant[] entrants =
        [
            new("Asha", 0, 1, WalletType.Play, 2, 10),
            new("Ravi", 1, 0, WalletType.Winning, 0, 0),
            new("Mina", 2, 2, WalletType.Play, 2, 0),
            new("Kiran", 1, 1, WalletType.Play, 0, 25),
        ];
        var nodes = _cluster.Nodes;
        using var admin = _cluster.Operator(nodes[0]);
        var players = new List<OnlinePlayer>();
        var tokens = new Dictionary<OnlinePlayer, string>();
        foreach (var (e, i) in entrants.Select((e, i) => (e, i)))
        {
            var apiNode = nodes[e.ApiNode];
            var (id, token) = await LoopbackServer.SignInAsync(apiNode.Http, $"{e.Name.ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", e.Name);
            await Credit(admin, id, e.FeeFrom, Fee - e.FromBonus + e.Spare);
            await Credit(admin, id, WalletType.Bonus, e.FromBonus);
            var player = new OnlinePlayer(apiNode.Address, _ => { }, _clock, e.Name, id, token, seed: 31 + i, nodes[e.RoomNode].Address);
            players.Add(player);
            tokens[player] = token;
        }

        // Registration closes 10 s before the start and the cycle is handed over then: a start soon after leaves time
        // to register and little to wait.
        var tournament = await CreateTournamentAsync(admin, DateTimeOffset.UtcNow.AddSeconds(15));
        var registrations = new List<JsonElement>();
        foreach (var (p, e) in players.Zip(entrants))
        {
            // Registered in seating order: the first is named the room's creator.
            using var http = nodes[e.ApiNode].As(tokens[p]);
            registrations.Add(await LoopbackServer.PostAsync(http, "/api/tournament/registration", ("tournament_id", tournament), ("player_id", p.PlayerId),
                ("bonus_amount", Paise.Format(Coins(e.FromBonus))), ("play_amount", Paise.Format(Coins(Fee - e.FromBonus))), ("use_of", "register"),
                ("wallet_type", e.FeeFrom), ("notes", $"debited for {Cup} registration"), ("players", "4")));
        }
        Assert.Equal(["creater", "joiner", "joiner", "joiner"], registrations.Select(r => r.GetProperty("operator").GetString()));
        var roomNo = registrations[0].GetProperty("room_no").GetString()!;
        Assert.All(registrations, r => Assert.Equal(roomNo, r.GetProperty("room_no").GetString()));
        foreach (var (p, e) in players.Zip(entrants))
            Assert.Equal(Balances(e.FeeFrom == WalletType.Play ? e.Spare : 0, e.FeeFrom == WalletType.Winning ? e.Spare : 0, 0), await BalancesAsync(admin, p));

        var (asha, mina) = (players[0], players[2]);
        var survivors = players.Where(p => p != mina).ToList();
        OnlineMatch.ConnectAll(players);
        using (var ashaApi = nodes[entrants[0].ApiNode].As(tokens[asha]))
            await HandedOverAsync(ashaApi, tournament);
        OnlineMatch.Meet(players, int.Parse(tournament, CultureInfo.InvariantCulture), roomNo, (float)Fee);
        OnlineMatch.OpenBoards(players);
        var leftSeen = survivors.ToDictionary(p => p, _ => new List<string>());
        foreach (var p in survivors)
            p.Run(() => p.Room.PlayerLeftRoom.AddListener(left => leftSeen[p].Add(left.UserId)));

        var killed = false;
        var moves = OnlineMatch.PlayToTheEnd(players, actions =>
        {
            if (actions < 12 || killed)
                return [];
            // Killed while a survivor's turn waits on its player, for then the service has nothing due on its real
            // clock: the players' clock stands still through the wait for Mina's node to be found dead, and a turn
            // change the service makes meanwhile would meet the departure on its side but not on the boards'.
            Assert.True(Lockstep.RunUntil(players, () => players.Any(p => p.CanAct), 120, 0.25), "the match stalled before the kill\n" + OnlineMatch.Describe(players));
            if (mina.CanAct)
                return [];
            // Everything raised so far has arrived, so what Mina sent is known.
            Assert.True(Lockstep.Settle(players), "the room did not settle before the kill\n" + OnlineMatch.Describe(players));
            nodes[2].Kill();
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

        // The referee's record: everyone present at the start, Mina last with nothing, the ranking the boards showed.
        var record = await MatchRecordAsync(_cluster.Database, tournament, roomNo);
        Assert.Equal(players.Select(p => p.PlayerId).Order(StringComparer.Ordinal), record.MemberIds.Order(StringComparer.Ordinal));
        Assert.Equal(asha.Gameplay.outcome!.Ranking.Select(s => s._userId), record.RankingList.Select(r => r.UserId));
        Assert.Equal((mina.PlayerId, 0), record.RankingList[^1]);
        var rankOf = players.ToDictionary(p => p, p => record.RankOf(p.PlayerId)!.Value);

        // Each survivor's results screen reports its win, as the client does, and shows once the server took it.
        Assert.True(Lockstep.RunUntil(survivors, () => survivors.All(p => p.Host.Exists("ResultsHome")), 20), "the results did not show\n" + OnlineMatch.Describe(survivors));
        var live = nodes.Take(2).ToList();
        foreach (var p in survivors)
        {
            var report = p.Http.Sent.Single(r => new Uri(r.Url).AbsolutePath == ApiPaths.WalletLoad);
            var fields = HttpUtility.ParseQueryString(System.Text.Encoding.UTF8.GetString(report.Body!));
            Assert.Equal(("win", Paise.Format(Coins(Prizes[rankOf[p] - 1])), "1", $"win in {Cup}. Got Rank {rankOf[p]}"),
                (fields["game_status"], fields["loaded_amount"], fields["four_win"], fields["notes"]));
            Assert.Contains(p.Log.Lines, l => l.Text == "game_status win");
            // The same report again, through the other live node, acknowledges the prize and pays nothing more.
            var (again, answer) = await ResendAsync(live.First(n => n.Address.Authority != new Uri(report.Url).Authority), report);
            Assert.True(again == HttpStatusCode.OK, $"{p.Name}'s second report: {(int)again} {answer}");
        }

        // Mina was present at the start: no refund. Her rank has no prize; her loss is recorded and pays nothing.
        using var fromNode0 = nodes[0].As(tokens[mina]);
        using var fromNode1 = nodes[1].As(tokens[mina]);
        var paid = entrants[2];
        var refund = await LoopbackServer.SendAsync(fromNode0, "/api/tournament/registration", ("tournament_id", tournament), ("player_id", mina.PlayerId),
            ("bonus_amount", Paise.Format(Coins(paid.FromBonus))), ("play_amount", Paise.Format(Coins(Fee - paid.FromBonus))), ("use_of", "play_money"),
            ("notes", $"refunded for {Cup} registration"), ("refund", "1"), ("wallet_type", paid.FeeFrom));
        Assert.Equal((HttpStatusCode.Forbidden, "This match was played"), (refund.Status, refund.Body.GetProperty("message").GetString()));
        var claim = await LoopbackServer.SendAsync(fromNode1, ApiPaths.WalletLoad, ("player_id", mina.PlayerId), ("loaded_amount", Paise.Format(Coins(Prizes[0]))),
            ("after_match", "yes"), ("use_of", "winning"), ("game_status", "win"), ("four_win", "1"), ("notes", $"win in {Cup}. Got Rank 1"), ("wallet_type", WalletType.Winning));
        Assert.Equal((HttpStatusCode.Forbidden, "That amount is not the prize of your rank in your room"), (claim.Status, claim.Body.GetProperty("message").GetString()));
        var loss = await LoopbackServer.SendAsync(fromNode0, ApiPaths.WalletLoad, ("player_id", mina.PlayerId), ("after_match", "yes"), ("game_status", "lose"), ("lose", "1"));
        Assert.Equal((HttpStatusCode.OK, "Result recorded"), (loss.Status, loss.Body.GetProperty("message").GetString()));

        // Every balance is its ledger, and is what was brought, less the fee, plus the prize of the recorded rank.
        var ledger = new List<(string WalletType, string UseOf, long Paise)>();
        foreach (var (p, e) in players.Zip(entrants))
        {
            var prize = rankOf[p] <= Prizes.Length ? Prizes[rankOf[p] - 1] : 0;
            var expected = Balances(e.FeeFrom == WalletType.Play ? e.Spare : 0, (e.FeeFrom == WalletType.Winning ? e.Spare : 0) + prize, 0);
            using var http = live[rankOf[p] % 2].As(tokens[p]);
            var history = await HistoryAsync(http, p);
            var balances = await BalancesAsync(admin, p);
            Assert.Equal(expected, balances);
            Assert.Equal(balances, LedgerBalances(history));
            ledger.AddRange(history);
        }
        // Across all four: coins brought in, four fees out, the three prizes paid once, no refund.
        var brought = entrants.Sum(e => Fee + e.Spare);
        Assert.Equal(new Dictionary<string, long> { ["corrections"] = Coins(brought), ["register"] = -Coins(4 * Fee), ["winning"] = Coins(Prizes.Sum()) },
            ledger.GroupBy(l => l.UseOf).ToDictionary(g => g.Key, g => g.Sum(l => l.Paise)));

        // The operator's view of the cycle: one room, every result recorded, each paid rank once to the player the record ranks there.
        var cycles = await admin.GetFromJsonAsync<JsonElement>($"/admin/tournaments/{tournament}/cycles");
        var room = Assert.Single(Assert.Single(cycles.GetProperty("data").EnumerateArray()).GetProperty("rooms").EnumerateArray());
        Assert.Equal(roomNo, room.GetProperty("room_no").GetString());
        Assert.All(room.GetProperty("registrations").EnumerateArray(), r => Assert.Equal(("result recorded", "0"), (r.GetProperty("result").GetString(), r.GetProperty("refunded").GetString())));
        Assert.Equal(record.RankingList.Take(Prizes.Length).Select((r, i) => (r.UserId, (i + 1).ToString(CultureInfo.InvariantCulture), Paise.Format(Coins(Prizes[i])))),
            room.GetProperty("payouts").EnumerateArray().Select(x => (x.GetProperty("player_id").GetString()!, x.GetProperty("rank").GetString()!, x.GetProperty("amount").GetString()!)));
    }
}

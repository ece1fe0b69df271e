/*
 * Prepares one tournament and a set of funded players, then lets every request go at the same
 * moment to see how the cluster answers under contention. Operator calls go through a client of
 * their own, and players' requests go through the caller's gateway client with a bearer token
 * each. A semaphore holds all requests back until the whole batch is built. The result is a
 * process exit code.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Kavelo.Bench.Cluster;

/// <summary>
/// A burst of tournament requests through the gateway, all at once: each of a third as many players as requests
/// registers, reports a win and asks for its refund, in no set order. Counts the answers by status.
/// </summary>
internal static class Burst
{
    public static async Task<int> RunAsync(HttpClient gateway, string folder, int requests, string run, Func<string, Task<(string Id, string Token)>> signIn)
    {
        // Kept apart from the gateway client because the operator key is a default header here and
        // must not travel with players' requests.
        using var admin = new HttpClient { BaseAddress = gateway.BaseAddress };
        admin.DefaultRequestHeaders.Add("X-Operator-Key", (await File.ReadAllTextAsync(Path.Combine(folder, "operator.key"))).Trim());
        using var created = await admin.PostAsJsonAsync("/admin/tournaments", new
        {
            tournament_name = "Burst " + run,
            no_players = 4,
            bet_amount = "40",
            no_of_winners = 1,
            four_player_winning_1 = "70",
            interval_seconds = 3600,
            first_start_at = DateTimeOffset.UtcNow.AddMinutes(10).ToString("O", CultureInfo.InvariantCulture),
        });
        created.EnsureSuccessStatusCode();
        var tournament = (await created.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("id").GetString()!;

        var players = new List<(string Id, string Token)>();
        // Whole division: 240 requests give 80 players and 240 asks, while 100 give 33 players and
        // 99 asks. At least 3 are needed, as Release does not accept a count of zero.
        for (var i = 0; i < requests / 3; i++)
        {
            var (id, token) = await signIn($"burst-{run}-{i}@example.in");
            // Exactly the 40.00 that one registration takes from the play balance.
            using var credit = await admin.PostAsJsonAsync("/admin/corrections", new { player_id = id, wallet_type = "play_balance", amount = "40", notes = "burst money" });
            credit.EnsureSuccessStatusCode();
            players.Add((id, token));
        }

        (string Kind, string Path, (string, string)[] Fields)[] Asks(string id) =>
        [
            ("registration", "/api/tournament/registration", [("tournament_id", tournament), ("player_id", id), ("bonus_amount", "0.00"), ("play_amount", "40.00"),
                ("use_of", "register"), ("wallet_type", "play_balance"), ("notes", "debited for Burst registration"), ("players", "4")]),
            ("win report", "/api/wallet/load", [("player_id", id), ("loaded_amount", "70.00"), ("after_match", "yes"), ("use_of", "winning"), ("game_status", "win"),
                ("four_win", "1"), ("notes", "win in Burst. Got Rank 1"), ("wallet_type", "winning_balance")]),
            ("refund", "/api/tournament/registration", [("tournament_id", tournament), ("player_id", id), ("bonus_amount", "0.00"), ("play_amount", "40.00"),
                ("use_of", "play_money"), ("notes", "refunded for Burst registration"), ("refund", "1"), ("wallet_type", "play_balance")]),
        ];
        // Sorting by random keys mixes players and kinds, so a refund may be sent before the
        // registration it belongs to.
        var all = players.SelectMany(p => Asks(p.Id).Select(a => (p.Token, a.Kind, a.Path, a.Fields))).OrderBy(_ => Random.Shared.Next()).ToList();
        using var start = new SemaphoreSlim(0);
        // ToList starts every task now, and each builds its request and then waits at the
        // semaphore. Left lazy, they would start only while WhenAll enumerates them, after the
        // release.
        var answers = all.Select(async ask =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, ask.Path) { Content = new FormUrlEncodedContent(ask.Fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ask.Token);
            await start.WaitAsync();
            using var response = await gateway.SendAsync(request);
            return (ask.Kind, Status: (int)response.StatusCode);
        }).ToList();
        start.Release(all.Count);
        var statuses = await Task.WhenAll(answers);
        Console.WriteLine($"{all.Count} tournament requests at once through the gateway ({players.Count} players: registration, win report, refund): " +
            string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key.Kind}s answered {g.Key.Status}")));
        // A 503 is accepted as an answer under load, and so is any 4xx; any other status from 500
        // up, such as a single 500, makes the run fail.
        return statuses.Any(s => s.Status >= 500 && s.Status != 503) ? 1 : 0;
    }
}

/*
 * Sets up a four-seat staked tournament over HTTP and supplies the means to check the money
 * afterwards. A test credits wallets, creates the tournament, and waits for its cycle to be handed
 * over; once a match is played, it reads the recorded ranking from the database and the balances
 * and ledger from the API. Amounts go in as decimal coins and are compared as whole hundredths, so
 * both sides of a comparison need the same unit. The class keeps no changing state; callers pass
 * in the clients, ids and database string.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavelo.Client.Platform;
using Kavelo.EndToEnd.Tests.Support;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Npgsql;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>The staked tournament the process-cluster matches play for, and the money checks made after them.</summary>
internal static class ProcessClusterCup
{
    public const string Cup = "Cluster Cup";
    /// <summary>
    /// Four seats at 40 stake 160 coins against 150 in prizes, so the wallets together end a match
    /// 10 coins lower.
    /// </summary>
    public const decimal Fee = 40;
    // The prizes of ranks 1 to 3; the fourth is paid nothing.
    public static readonly decimal[] Prizes = [70, 50, 30];

    /// <summary>
    /// A zero amount sends no request, so a caller can pass a player's wallets through here without
    /// skipping the empty ones.
    /// </summary>
    public static Task Credit(HttpClient admin, string playerId, string walletType, decimal coins) =>
        coins == 0 ? Task.CompletedTask : LoopbackServer.CreditAsync(admin, playerId, walletType, coins);

    /// <summary>
    /// 40 coins become 4000. The cast drops anything finer than a hundredth, so 0.019 gives 1.
    /// </summary>
    public static long Coins(decimal coins) => (long)(coins * 100);

    public static (long Play, long Winning, long Bonus) Balances(decimal play, decimal winning, decimal bonus) => (Coins(play), Coins(winning), Coins(bonus));

    public static async Task<string> CreateTournamentAsync(HttpClient admin, DateTimeOffset firstStart)
    {
        // The winner count follows the array's length but the prize fields are written out singly,
        // so a fourth prize needs its own field here too.
        using var response = await admin.PostAsJsonAsync("/admin/tournaments", new
        {
            tournament_name = Cup,
            no_players = 4,
            bet_amount = Fee.ToString(CultureInfo.InvariantCulture),
            no_of_winners = Prizes.Length,
            four_player_winning_1 = Prizes[0].ToString(CultureInfo.InvariantCulture),
            four_player_winning_2 = Prizes[1].ToString(CultureInfo.InvariantCulture),
            four_player_winning_3 = Prizes[2].ToString(CultureInfo.InvariantCulture),
            interval_seconds = 3600,
            first_start_at = firstStart.ToString("O", CultureInfo.InvariantCulture),
        });
        // Read before the status check so that a refusal's JSON ends up in the assertion message.
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(response.IsSuccessStatusCode, body.ToString());
        return body.GetProperty("data").GetProperty("id").GetString()!;
    }

    /// <summary>Waits, as the players' tournament rows do, until the server counts the cycle as handed over to matchmaking.</summary>
    public static async Task HandedOverAsync(HttpClient player, string tournament)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Asks at least once, then every 100 ms; the 60-second limit is checked only between
            // requests.
            var details = await LoopbackServer.PostAsync(player, "/api/tournament/update", ("id", tournament));
            if (int.Parse(details.GetProperty("remainingtime").GetString()!, CultureInfo.InvariantCulture) < 10)
                return;
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the cycle was never handed over: " + details);
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Demands exactly one row for the room, with a ranking: a missing, second or unranked record
    /// fails the test.
    /// </summary>
    public static async Task<MatchRecord> MatchRecordAsync(string database, string tournament, string roomNo)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var query = new NpgsqlCommand("SELECT members, ranking FROM match_records WHERE tournament_id = @t AND room_no = @r", connection);
        query.Parameters.AddWithValue("t", long.Parse(tournament, CultureInfo.InvariantCulture));
        query.Parameters.AddWithValue("r", roomNo);
        await using var reader = await query.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync(), "the referee recorded no match of the tournament's room");
        var record = new MatchRecord { Members = reader.GetString(0), Ranking = reader.IsDBNull(1) ? null : reader.GetString(1) };
        Assert.False(await reader.ReadAsync(), "the referee recorded more than one match of the room");
        Assert.NotNull(record.Ranking);
        return record;
    }

    public static async Task<(long Play, long Winning, long Bonus)> BalancesAsync(HttpClient admin, OnlinePlayer player)
    {
        var balances = (await admin.GetFromJsonAsync<JsonElement>($"/admin/players/{player.PlayerId}")).GetProperty("balances");
        long Of(string wallet) => Paise.Parse(balances.GetProperty(wallet).GetString())!.Value;
        return (Of(WalletType.Play), Of(WalletType.Winning), Of(WalletType.Bonus));
    }

    /// <summary>The player's ledger as the wallet history shows it: each entry's balance, kind and signed amount.</summary>
    public static async Task<List<(string WalletType, string UseOf, long Paise)>> HistoryAsync(HttpClient api, OnlinePlayer player)
    {
        var history = await LoopbackServer.PostAsync(api, "/api/wallet/history", ("player_id", player.PlayerId));
        // Debits turn negative and every other type stays positive, so a plain sum gives a
        // balance.
        return history.GetProperty("data").EnumerateArray().Select(e => (e.GetProperty("wallet_type").GetString()!, e.GetProperty("use_of").GetString()!,
            (e.GetProperty("type").GetString() == "debit" ? -1 : 1) * Paise.Parse(e.GetProperty("amount").GetString())!.Value)).ToList();
    }

    /// <summary>
    /// Rebuilds balances from the entries alone: a credit of 10000 and a debit of 4000 in one
    /// wallet give 6000. A wallet without entries gives 0.
    /// </summary>
    public static (long Play, long Winning, long Bonus) LedgerBalances(List<(string WalletType, string UseOf, long Paise)> history)
    {
        long Of(string wallet) => history.Where(h => h.WalletType == wallet).Sum(h => h.Paise);
        return (Of(WalletType.Play), Of(WalletType.Winning), Of(WalletType.Bonus));
    }

    /// <summary>Sends a request the game made once more, byte for byte, to another node.</summary>
    public static async Task<(HttpStatusCode Status, JsonElement Body)> ResendAsync(ProcessCluster.Node node, HttpRequestData sent)
    {
        // Only the path and query of the recorded URL are kept; the host becomes the given node's.
        using var request = new HttpRequestMessage(new HttpMethod(sent.Method), new Uri(node.Address, new Uri(sent.Url).PathAndQuery));
        // Content headers are refused here without an exception, which is why the content type is
        // set separately below.
        foreach (var (name, value) in sent.Headers)
            request.Headers.TryAddWithoutValidation(name, value);
        request.Content = new ByteArrayContent(sent.Body!);
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(sent.ContentType!);
        // The status is returned unasserted, leaving the caller to judge how the repeat was
        // answered.
        using var response = await node.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }
}

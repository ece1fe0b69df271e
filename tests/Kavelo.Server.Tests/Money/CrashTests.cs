/*
 * Kills a server process under load and checks what its database holds after a restart. Eight
 * players are signed in and credited, then one loop per player posts corrections and counts the
 * successful answers. Once 400 are answered the process is killed, and a second one starts with
 * the same settings, hence the same data. The test then reads the database directly: answered
 * corrections must be in the ledger, and wallet balances must equal the sums of their entries. It
 * runs on SQLite in the data folder, or on PostgreSQL when the environment variable gives an admin
 * connection.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Npgsql;

namespace Kavelo.Server.Tests.Money;

public class CrashTests
{
    [Fact]
    public async Task A_server_killed_mid_load_keeps_every_answered_movement_and_no_half_written_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kavelo-crash-" + Guid.NewGuid().ToString("N"));
        // Both server processes get this same list, which is what makes the second one open the
        // first one's data. The limits are set far above the load so that throttled answers don't
        // keep the count from reaching 400.
        var settings = new List<string> { $"--Kavelo:DataFolder={folder}", "--Kavelo:RateLimits:MoneyWritesPerMinute=1000000", "--Kavelo:RateLimits:RewardsPerMinute=1000000", "--Kavelo:RateLimits:SignInPerMinute=100000" };
        var admin = Environment.GetEnvironmentVariable(GameServer.PostgresVariable);
        string? connection = null, database = null;
        if (!string.IsNullOrWhiteSpace(admin))
        {
            // A database name of its own for each run keeps runs apart and lets the cleanup drop
            // the whole database.
            database = "kavelo_crash_" + Guid.NewGuid().ToString("N")[..10];
            connection = new NpgsqlConnectionStringBuilder(admin) { Database = database, MaxPoolSize = 10 }.ToString();
            settings.Add($"--Kavelo:PostgresConnectionString={connection}");
        }
        try
        {
            // Successful answers by player id. The loops write it at the same time, and it is read
            // only after they have all ended.
            var acknowledged = new ConcurrentDictionary<long, int>();
            List<(long Id, HttpClient Http)> players = [];
            await using (var first = await ServerProcess.StartAsync(settings))
            {
                using var http = new HttpClient { BaseAddress = first.Address };
                // The data folder is new, so the key can be read only once the first server is up.
                var key = File.ReadAllText(Path.Combine(folder, "operator.key")).Trim();
                for (var i = 0; i < 8; i++)
                {
                    var email = $"crash{i}@example.in";
                    var (_, idToken) = await GameServer.PostAsync(http, "/identity/dev/sign-in", ("email", email));
                    var (_, login) = await GameServer.PostAsync(http, "/api/login", ("email", email), ("id_token", idToken.GetProperty("id_token").GetString()!));
                    var client = new HttpClient { BaseAddress = first.Address };
                    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.GetProperty("token").GetString());
                    var id = long.Parse(login.GetProperty("player_id").GetString()!);
                    players.Add((id, client));
                    // Gives the winning balance an entry as well, so the final check covers two
                    // wallet types. It isn't counted as acknowledged, because that count is for
                    // the play balance.
                    using var credit = new HttpRequestMessage(HttpMethod.Post, "/admin/corrections")
                    {
                        Content = new StringContent(JsonSerializer.Serialize(new { player_id = id.ToString(), wallet_type = "winning_balance", amount = "100000", notes = "stake" }), Encoding.UTF8, "application/json"),
                    };
                    credit.Headers.Add("X-Operator-Key", key);
                    (await http.SendAsync(credit)).EnsureSuccessStatusCode();
                }

                // Load from every player until enough movements were answered, then pull the plug while requests are in flight.
                using var stop = new CancellationTokenSource();
                // Without this option the waiting test could resume inside the load loop that sets
                // the result, and would kill the server and wait for the loops from within one of
                // them.
                var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var total = 0;
                var load = players.Select(p => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        try
                        {
                            // Operator corrections: a balance change and its ledger entry per request, with no limit on how many.
                            using var correction = new HttpRequestMessage(HttpMethod.Post, "/admin/corrections")
                            {
                                Content = new StringContent(JsonSerializer.Serialize(new { player_id = p.Id.ToString(), wallet_type = "play_balance", amount = "1", notes = "load" }), Encoding.UTF8, "application/json"),
                            };
                            correction.Headers.Add("X-Operator-Key", key);
                            using var response = await http.SendAsync(correction);
                            if (response.IsSuccessStatusCode)
                            {
                                // Counted only after the answer has arrived. A correction that was
                                // committed but whose answer was cut off stays out, so the ledger
                                // may hold more than this count but not fewer.
                                acknowledged.AddOrUpdate(p.Id, 1, (_, n) => n + 1);
                                // Several loops can pass 400 before they stop, so the result is
                                // set with TrySetResult, which tolerates repeats.
                                if (Interlocked.Increment(ref total) >= 400)
                                    enough.TrySetResult();
                            }
                        }
                        catch (HttpRequestException)
                        {
                            // The killed server shows up here as a failed request, which ends this
                            // player's loop.
                            return;
                        }
                    }
                })).ToArray();
                await enough.Task.WaitAsync(TimeSpan.FromSeconds(120));
                // The kill comes before the cancel so that the loops are still sending when the
                // process dies. Cancelling first would let them drain, and the test would no
                // longer interrupt a write.
                first.Kill();
                stop.Cancel();
                await Task.WhenAll(load);
            }

            // A fresh start on the same data: every answered request is there, and every balance matches its entries.
            await using (var second = await ServerProcess.StartAsync(settings))
            {
                var options = new DbContextOptionsBuilder<GameDb>();
                // Reads the same store the servers used. Pooling is off for SQLite so that no
                // pooled connection keeps the file open when the folder is deleted.
                if (connection != null)
                    options.UseNpgsql(connection);
                else
                    options.UseSqlite($"Data Source={Path.Combine(folder, "kavelo.db")};Pooling=False");
                await using var db = new GameDb(options.Options);
                foreach (var (id, _) in players)
                {
                    var wallet = await db.Wallets.AsNoTracking().SingleAsync(w => w.PlayerId == id);
                    var corrections = await db.Ledger.CountAsync(l => l.PlayerId == id && l.WalletType == "play_balance");
                    // With 50 answered, 50 or 51 entries pass and 49 fail.
                    Assert.True(corrections >= acknowledged.GetValueOrDefault(id), $"player {id} lost answered movements");
                    // A balance change stored without its entry, or an entry without its change,
                    // would make the two sides differ.
                    Assert.Equal(await db.Ledger.Where(l => l.PlayerId == id && l.WalletType == "play_balance").SumAsync(l => l.AmountPaise), wallet.PlayPaise);
                    Assert.Equal(await db.Ledger.Where(l => l.PlayerId == id && l.WalletType == "winning_balance").SumAsync(l => l.AmountPaise), wallet.WinningPaise);
                }
                using var http = new HttpClient { BaseAddress = second.Address };
                Assert.Equal("ok", JsonDocument.Parse(await http.GetStringAsync("/health")).RootElement.GetProperty("status").GetString());
            }
        }
        finally
        {
            // Runs after both server processes have been disposed of, and also when an assertion
            // failed, so nothing is left behind by a failed run.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            if (database != null)
                await PostgresDatabases.DropAsync(admin!, database);
        }
    }
}

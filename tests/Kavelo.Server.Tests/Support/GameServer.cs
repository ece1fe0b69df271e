using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kavelo.Server.Rooms;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Kavelo.Server.Tests.Support;

/// <summary>A real server on a loopback port with its own data folder and database (SQLite, or PostgreSQL when KAVELO_TEST_POSTGRES is set) and a manual clock.
/// On dispose it checks that every balance equals the sum of its ledger entries.</summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string PostgresVariable = "KAVELO_TEST_POSTGRES";
    private readonly string[] _args;
    private WebApplication _app;
    private readonly string? _postgresDatabase;
    private readonly string? _postgresAdmin;

    private GameServer(WebApplication app, string[] args, string dataFolder, FakeTimeProvider clock, string? postgresDatabase, string? postgresAdmin)
    {
        _app = app;
        _args = args;
        DataFolder = dataFolder;
        Clock = clock;
        _postgresDatabase = postgresDatabase;
        _postgresAdmin = postgresAdmin;
        Address = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = Address };
        Admin = new HttpClient { BaseAddress = Address };
        Admin.DefaultRequestHeaders.Add("X-Operator-Key", File.ReadAllText(Path.Combine(dataFolder, "operator.key")).Trim());
    }

    public Uri Address { get; }
    public string DataFolder { get; }
    public FakeTimeProvider Clock { get; }
    public HttpClient Http { get; }
    public HttpClient Admin { get; }
    public IServiceProvider Services => _app.Services;
    public bool OnPostgres => _postgresDatabase != null;

    public static async Task<GameServer> StartAsync(params string[] settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kavelo-test-" + Guid.NewGuid().ToString("N"));
        // The load guard is off: the test servers share one thread pool with the whole test run, whose busy moments
        // must not make them refuse rooms.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", $"--Kavelo:DataFolder={folder}", "--Rooms:AdmissionLag", "0" };
        string? database = null, admin = Environment.GetEnvironmentVariable(PostgresVariable);
        if (!string.IsNullOrWhiteSpace(admin))
        {
            database = "kavelo_test_" + Guid.NewGuid().ToString("N")[..12];
            // Small pools: test classes run in parallel and the server's connection limit is shared.
            var builder = new NpgsqlConnectionStringBuilder(admin) { Database = database, MaxPoolSize = 5 };
            args.Add($"--Kavelo:PostgresConnectionString={builder}");
        }
        args.AddRange(settings);
        // Start mid-morning on a fixed day so that daily limits and schedules are reproducible.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 6, 0, 0, TimeSpan.Zero));
        var app = await StartAppAsync([.. args], clock);
        return new GameServer(app, [.. args], folder, clock, database, admin);
    }

    private static Task<WebApplication> StartAppAsync(string[] args, FakeTimeProvider clock) =>
        ServerApp.StartAsync(args, b =>
        {
            b.Services.AddSingleton<TimeProvider>(clock);
            // The room service on the same manual clock, so its records fall into the tournaments' cycles.
            b.Services.AddSingleton(new RoomClock(clock));
            b.Logging.SetMinimumLevel(LogLevel.Warning);
        });

    /// <summary>Stops this server without any word to its clients and starts a fresh one on the same data folder, database and port.</summary>
    public async Task RestartAsync()
    {
        await _app.StopAsync(new CancellationToken(canceled: true));
        await _app.DisposeAsync();
        var args = _args.Select(a => a == "http://127.0.0.1:0" ? Address.ToString().TrimEnd('/') : a).ToArray();
        _app = await StartAppAsync(args, Clock);
    }

    /// <summary>Starts a second server over this one's data folder and database, as a restart or another node would; the caller disposes it.</summary>
    public async Task<(WebApplication App, HttpClient Http)> StartTwinAsync()
    {
        var app = await StartAppAsync(_args, Clock);
        return (app, new HttpClient { BaseAddress = new Uri(app.Urls.First()) });
    }

    /// <summary>Signs a new player in through the development provider and the game login.</summary>
    public async Task<PlayerClient> SignInAsync(string? email = null, string name = "Asha")
    {
        email ??= $"p{Guid.NewGuid():N}"[..13] + "@example.in";
        var idToken = await DevIdTokenAsync(email, name);
        var (status, body) = await PostAsync(Http, "/api/login", ("email", email), ("first_name", name), ("device_type", "android"), ("device_token", "abcdefghijklmnopqrstuv"), ("id_token", idToken));
        Assert.Equal(200, status);
        var client = new HttpClient { BaseAddress = Address };
        var token = body.GetProperty("token").GetString()!;
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return new PlayerClient(this, long.Parse(body.GetProperty("player_id").GetString()!), token, client);
    }

    public async Task<string> DevIdTokenAsync(string email, string name = "Asha")
    {
        var (status, body) = await PostAsync(Http, "/identity/dev/sign-in", ("email", email), ("name", name));
        Assert.Equal(200, status);
        return body.GetProperty("id_token").GetString()!;
    }

    public static async Task<(int Status, JsonElement Body)> PostAsync(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await http.PostAsync(path, content);
        return (Status: (int)response.StatusCode, Body: await ReadAsync(response));
    }

    public static async Task<JsonElement> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<(int Status, JsonElement Body)> AdminJsonAsync(HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
            request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = await Admin.SendAsync(request);
        return ((int)response.StatusCode, await ReadAsync(response));
    }

    /// <summary>Writes an operator correction, the test's way of putting money into a balance.</summary>
    public async Task CreditAsync(long player, string walletType, decimal coins)
    {
        var (status, _) = await AdminJsonAsync(HttpMethod.Post, "/admin/corrections",
            new { player_id = player.ToString(), wallet_type = walletType, amount = coins.ToString(System.Globalization.CultureInfo.InvariantCulture), notes = "test money" });
        Assert.Equal(200, status);
    }

    /// <summary>Creates a tournament whose first start is <paramref name="startsIn"/> from now on the manual clock.</summary>
    public async Task<long> CreateTournamentAsync(int seats = 2, decimal fee = 0, decimal prize1 = 0, decimal prize2 = 0, decimal prize3 = 0, int winners = 1, int intervalSeconds = 600, int startsInSeconds = 300)
    {
        var (status, body) = await AdminJsonAsync(HttpMethod.Post, "/admin/tournaments", new Dictionary<string, object>
        {
            ["tournament_name"] = "Cup",
            ["no_players"] = seats,
            ["bet_amount"] = fee,
            ["two_player_winning"] = prize1,
            ["four_player_winning_1"] = prize1,
            ["four_player_winning_2"] = prize2,
            ["four_player_winning_3"] = prize3,
            ["no_of_winners"] = winners,
            ["interval_seconds"] = intervalSeconds,
            ["first_start_at"] = Clock.GetUtcNow().AddSeconds(startsInSeconds).ToString("O"),
        });
        Assert.Equal(200, status);
        return long.Parse(body.GetProperty("data").GetProperty("id").GetString()!);
    }

    /// <summary>
    /// Writes the referee's record of a finished match in a tournament room as the room grain does, with
    /// <paramref name="ranking"/> present at the start and ranked in the order given, at <paramref name="at"/> (now by default),
    /// and settles the room in the same transaction; unless <paramref name="ended"/> is false, when the match has started
    /// and has no ranking yet.
    /// </summary>
    public Task RecordRoomAsync(long tournament, string roomNo, IEnumerable<PlayerClient> ranking, DateTimeOffset? at = null, bool ended = true) =>
        WithDbAsync(async db =>
        {
            var ids = ranking.Select(m => m.IdText).ToArray();
            var cycle = await db.Registrations.Where(r => r.TournamentId == tournament && r.RoomNo == roomNo).Select(r => r.CycleStart).FirstAsync();
            var when = (at ?? Clock.GetUtcNow()).ToUnixTimeMilliseconds();
            var record = new MatchRecord
            {
                RoomName = "room-" + Guid.NewGuid().ToString("N"),
                TournamentId = tournament,
                CycleStart = cycle,
                RoomNo = roomNo,
                StartedAt = when,
                Members = MatchRecord.Json(ids),
                Seats = MatchRecord.Json(ids.Order(StringComparer.Ordinal).ToArray()),
                Ranking = ended ? MatchRecord.Json(ids.Select((id, i) => new object[] { id, 100 - i }).ToArray()) : null,
                EndedAt = ended ? when : null,
                Ending = ended ? "Clock" : null,
            };
            var timing = Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Kavelo.Server.Hosting.ServerOptions>>().Value.Tournaments;
            return await db.InTransactionAsync(async () =>
            {
                db.MatchRecords.Add(record);
                await db.SaveChangesAsync();
                var ledger = new Kavelo.Server.Money.Ledger(db, Clock);
                return await Kavelo.Server.Rooms.Tournaments.TournamentSettlement.SettleAsync(db, ledger, record, Clock.GetUtcNow().ToUnixTimeMilliseconds(), timing.HandOverBefore * 1000L, timing.RefundWindowAfterStart * 1000L);
            });
        });

    /// <summary>The referee's records of the tournament's rooms, oldest first.</summary>
    public Task<List<MatchRecord>> MatchRecordsAsync(long tournament) =>
        WithDbAsync(db => db.MatchRecords.AsNoTracking().Where(m => m.TournamentId == tournament).OrderBy(m => m.Id).ToListAsync());

    public async Task<T> WithDbAsync<T>(Func<GameDb, Task<T>> work)
    {
        await using var scope = Services.CreateAsyncScope();
        return await work(scope.ServiceProvider.GetRequiredService<GameDb>());
    }

    public Task<Wallet> WalletAsync(long player) => WithDbAsync(db => db.Wallets.AsNoTracking().SingleAsync(w => w.PlayerId == player));

    /// <summary>The money invariant: each balance is the sum of its ledger entries, holds stay within the winnings, and no balance is negative.</summary>
    public async Task AssertLedgerMatchesBalancesAsync()
    {
        await WithDbAsync(async db =>
        {
            var sums = await db.Ledger.GroupBy(l => new { l.PlayerId, l.WalletType }).Select(g => new { g.Key.PlayerId, g.Key.WalletType, Sum = g.Sum(l => l.AmountPaise) }).ToListAsync();
            var held = await db.Withdrawals.Where(w => w.Status == Kavelo.Server.Storage.Withdrawal.Pending).GroupBy(w => w.PlayerId).Select(g => new { PlayerId = g.Key, Sum = g.Sum(w => w.AmountPaise) }).ToListAsync();
            foreach (var wallet in await db.Wallets.ToListAsync())
            {
                long Sum(string type) => sums.Where(s => s.PlayerId == wallet.PlayerId && s.WalletType == type).Sum(s => s.Sum);
                Assert.Equal(Sum("play_balance"), wallet.PlayPaise);
                Assert.Equal(Sum("winning_balance"), wallet.WinningPaise);
                Assert.Equal(Sum("bonus_balance"), wallet.BonusPaise);
                Assert.Equal(held.Where(h => h.PlayerId == wallet.PlayerId).Sum(h => h.Sum), wallet.HeldPaise);
                Assert.True(wallet.PlayPaise >= 0 && wallet.BonusPaise >= 0 && wallet.HeldPaise >= 0 && wallet.HeldPaise <= wallet.WinningPaise);
            }
            return true;
        });
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await AssertLedgerMatchesBalancesAsync();
        }
        finally
        {
            Http.Dispose();
            Admin.Dispose();
            await _app.StopAsync();
            await _app.DisposeAsync();
            if (_postgresDatabase != null)
            {
                await PostgresDatabases.DropAsync(_postgresAdmin!, _postgresDatabase);
            }
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open; the temp folder is cleaned by the system.
            }
        }
    }
}

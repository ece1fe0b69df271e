/*
 * Hosts the game server inside this process on a loopback port and drives it through one shared
 * HTTP client, with worker number w always acting as players[w]. Post does the untimed
 * preparation, while Form builds and Send sends the requests that LoadRun times. The order
 * matters: the server must be up before its address and operator key are read, players hold money
 * before withdrawals, and orders are paid before the top-ups. At the end the server stops before
 * its database and folder are removed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kavelo.Bench.Api;
using Kavelo.Server;
using Npgsql;

// Load figures for the game API over loopback: a trivial path and the player details side by side, then a money write.
// Usage: dotnet run -c Release --project bench/Kavelo.Bench.Api [-- --seconds 10 --connections 64 --postgres "Host=...;Username=...;Database=postgres"]
var seconds = 10;
var connections = 64;
string? postgres = null;
// Stops one short of the end because each option takes the argument after it, which ++i consumes.
// In "--seconds 5 --connections" the last word has no value, so connections stays 64.
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(args[++i]); break;
        case "--connections": connections = int.Parse(args[++i]); break;
        case "--postgres": postgres = args[++i]; break;
    }
}

var folder = Path.Combine(Path.GetTempPath(), "kavelo-bench-" + Guid.NewGuid().ToString("N"));
// Port 0 lets the system choose a free port. The rate limits are raised so that the run measures
// request handling rather than refusals.
var settings = new List<string>
{
    "--urls", "http://127.0.0.1:0", $"--Kavelo:DataFolder={folder}", "--Logging:LogLevel:Default=Warning",
    "--Kavelo:RateLimits:MoneyWritesPerMinute=100000000", "--Kavelo:RateLimits:SignInPerMinute=100000", "--Kavelo:RateLimits:RewardsPerMinute=100000000",
    // The top-ups below do the crediting themselves, as a device would when the gateway's word reaches it first.
    "--Kavelo:Gateway:SandboxNotifies=false", "--Kavelo:Gateway:SweepEvery=0",
};
string? database = null;
if (postgres != null)
{
    // The name holds only lower-case letters, digits and underscores, so it can stand unquoted in
    // the DROP DATABASE statement at the end.
    database = "kavelo_bench_" + Guid.NewGuid().ToString("N")[..10];
    settings.Add($"--Kavelo:PostgresConnectionString={new NpgsqlConnectionStringBuilder(postgres) { Database = database, MaxPoolSize = 40 }}");
}

await using var app = await ServerApp.BuildAsync([.. settings]);
await app.StartAsync();
// The port actually bound is known only after StartAsync.
var address = new Uri(app.Urls.First());
// One connection per worker at most, kept for the whole run, so that reconnecting does not enter
// the figures.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = address };
var operatorKey = File.ReadAllText(Path.Combine(folder, "operator.key")).Trim();

// Gives back the parsed body whatever the status; a refused call shows up when the caller asks for
// a property that is not there. Clone frees the element from its JsonDocument.
async Task<JsonElement> Post(string path, string? bearer, params (string, string)[] fields)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
    if (bearer != null)
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
    using var response = await http.SendAsync(request);
    return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
}

// One player per connection, each with plenty of winnings for the withdrawal requests.
var players = new List<(string Id, string Token)>();
for (var i = 0; i < connections; i++)
{
    var email = $"bench{i}@example.in";
    var idToken = (await Post("/identity/dev/sign-in", null, ("email", email), ("name", $"Bench {i}"))).GetProperty("id_token").GetString()!;
    var login = await Post("/api/login", null, ("email", email), ("first_name", $"Bench {i}"), ("id_token", idToken));
    var id = login.GetProperty("player_id").GetString()!;
    players.Add((id, login.GetProperty("token").GetString()!));
    // At 60 a request, 5000000 covers 83,333 withdrawals per player, so the money write is not cut
    // short by an empty wallet.
    using var correction = new HttpRequestMessage(HttpMethod.Post, "/admin/corrections")
    {
        Content = new StringContent(JsonSerializer.Serialize(new { player_id = id, wallet_type = "winning_balance", amount = "5000000", notes = "bench" }), Encoding.UTF8, "application/json"),
    };
    correction.Headers.Add("X-Operator-Key", operatorKey);
    (await http.SendAsync(correction)).EnsureSuccessStatusCode();
}

// Builds a new message on each call, since HttpClient refuses to send the same one twice.
HttpRequestMessage Form(string path, int worker, params (string, string)[] fields)
{
    var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[worker].Token);
    return request;
}

// Takes ownership of the request and disposes it. Only status 200 counts as success; a 201 or a
// 429 gives false.
async Task<bool> Send(HttpRequestMessage request)
{
    using (request)
    using (var response = await http.SendAsync(request))
    {
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }
}

var duration = TimeSpan.FromSeconds(seconds);
Console.WriteLine($"Kavelo API load, {connections} connections, {seconds} s each, {(postgres == null ? "SQLite" : "PostgreSQL")}, {Environment.ProcessorCount} cores (client and server share them)");
var trivial = await LoadRun.RunAsync("GET /health (trivial)", connections, duration, _ => Send(new HttpRequestMessage(HttpMethod.Get, "/health")));
Console.WriteLine(trivial);
var details = await LoadRun.RunAsync("POST /api/players/details", connections, duration, w => Send(Form("/api/players/details", w, ("player_id", players[w].Id))));
Console.WriteLine(details);
// Relates the two rates: 5,000 a second against 20,000 prints as 25 percent.
Console.WriteLine($"{"details / trivial",-28} {details.PerSecond / trivial.PerSecond,10:P0}");
var money = await LoadRun.RunAsync("POST /api/withdraw/request", connections, duration, w =>
    Send(Form("/api/withdraw/request", w, ("player_id", players[w].Id), ("amt_withdraw", "60"), ("payment_type", "PAYTM"), ("mobile_number", "9876543210"))));
Console.WriteLine(money);

// Top-ups: each worker credits paid sandbox orders made and paid beforehand, one order per request.
const int OrdersPerWorker = 300;
// Each slot is filled by its own worker alone, so the array needs no lock.
var references = new List<string>[connections];
await Parallel.ForAsync(0, connections, async (w, _) =>
{
    references[w] = [];
    for (var n = 0; n < OrdersPerWorker; n++)
    {
        // Worker and counter together keep order ids apart, as in bench-3-17.
        var orderId = $"bench-{w}-{n}";
        var link = (await Post("/api/v1/order/create", players[w].Token, ("orderId", orderId), ("orderAmount", "100"))).GetProperty("paymentLink").GetString()!;
        using (var pay = new FormUrlEncodedContent([new KeyValuePair<string, string>("outcome", "paid")]))
            (await http.PostAsync(link, pay)).EnsureSuccessStatusCode();
        references[w].Add((await Post("/api/v1/order/info/status", players[w].Token, ("orderId", orderId))).GetProperty("referenceId").GetString()!);
    }
});
// The next unused order per worker. The slots are advanced without a lock, so calls for one worker
// must not overlap.
var next = new int[connections];
var topUps = await LoadRun.RunAsync("POST /api/wallet/load/amount (top-up)", connections, duration, w =>
{
    // Values 0 to 299 each spend one reference; from 300 on the worker idles. With 64 connections
    // that makes 19,200 top-ups at most.
    var n = next[w]++;
    // Out of paid orders: idle, counted as failed, rather than spin.
    if (n >= OrdersPerWorker)
        return Task.Delay(5).ContinueWith(_ => false);
    return Send(Form("/api/wallet/load/amount", w, ("player_id", players[w].Id), ("loaded_amount", "100"), ("use_of", "top-up"), ("notes", "Ref-id: " + references[w][n]), ("wallet_type", "play_balance")));
});
Console.WriteLine(topUps);

await app.StopAsync();
if (database != null)
{
    // Pooled connections to the bench database are closed first, and the drop runs over the
    // connection string as given, because PostgreSQL cannot drop the database a session is
    // connected to.
    NpgsqlConnection.ClearAllPools();
    await using var connection = new NpgsqlConnection(postgres);
    await connection.OpenAsync();
    await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", connection);
    await drop.ExecuteNonQueryAsync();
}
// Comes last, once the stopped server no longer works in the folder.
Directory.Delete(folder, recursive: true);

/*
 * Signs in four players per room through the gateway, opens the rooms and keeps them raising
 * events while nodes are killed or restarted, then stops the senders and adds up what each
 * LoadRoom recorded. The static LoadRoom.FaultAt links the two sides: it is set here once, just
 * before the first node is touched, and read by the senders. With --burst, control passes to Burst
 * and no rooms are opened. The exit code is 0 for a clean run, 1 for a failure and 2 for wrong
 * usage. The cluster script is found relative to the working directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Kavelo.Bench.Cluster;

// A rolling restart of every node of a running cluster under rooms of four that raise numbered events through the
// gateway: how many rooms ended and how many events were lost, duplicated or reordered. See the README.
var options = args.Select((a, i) => (a, i)).Where(p => p.a.StartsWith("--", StringComparison.Ordinal))
    .ToDictionary(p => p.a[2..], p => p.i + 1 < args.Length && !args[p.i + 1].StartsWith("--", StringComparison.Ordinal) ? args[p.i + 1] : "");
// An option without a value counts as absent: in "--rooms --kill 2" rooms is stored as an empty
// string and falls back to 600.
string Option(string name, string fallback) => options.TryGetValue(name, out var v) && v.Length > 0 ? v : fallback;
var folder = Option("cluster", "");
if (folder.Length == 0 || !File.Exists(Path.Combine(folder, "gateway")))
{
    Console.Error.WriteLine("usage: --cluster DIR (started by scripts/cluster.sh start DIR) [--rooms 600] [--interval-ms 1000] [--settle-seconds 20] [--kill NODE] | --cluster DIR --burst 240");
    return 2;
}
var rooms = int.Parse(Option("rooms", "600"), CultureInfo.InvariantCulture);
var interval = TimeSpan.FromMilliseconds(int.Parse(Option("interval-ms", "1000"), CultureInfo.InvariantCulture));
var settle = TimeSpan.FromSeconds(int.Parse(Option("settle-seconds", "20"), CultureInfo.InvariantCulture));
// With --kill NODE the node is killed with SIGKILL instead of a rolling restart of every node.
int? kill = options.TryGetValue("kill", out var killed) ? int.Parse(killed, CultureInfo.InvariantCulture) : null;
var gateway = new Uri(File.ReadAllText(Path.Combine(folder, "gateway")).Split(' ')[1].Trim());
// Each line starts with the node's number, followed by its process id, which the kill branch
// reads.
var nodes = File.ReadAllLines(Path.Combine(folder, "nodes")).Select(l => int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).Order().ToList();

using var http = new HttpClient { BaseAddress = gateway, Timeout = TimeSpan.FromMinutes(2) };
async Task<(string Id, string Token)> SignIn(string email)
{
    async Task<JsonElement> Post(string path, params (string, string)[] fields)
    {
        using var response = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }
    var idToken = (await Post("/identity/dev/sign-in", ("email", email), ("name", "Load"))).GetProperty("id_token").GetString()!;
    var login = await Post("/api/login", ("email", email), ("first_name", "Load"), ("device_type", "android"), ("device_token", "abcdefghijklmnopqrstuv"), ("id_token", idToken));
    return (login.GetProperty("player_id").GetString()!, login.GetProperty("token").GetString()!);
}

// Keeps e-mails and room names distinct when the same cluster is loaded again.
var run = Guid.NewGuid().ToString("N")[..8];
if (options.TryGetValue("burst", out var burstText))
    return await Burst.RunAsync(http, folder, int.Parse(burstText, CultureInfo.InvariantCulture), run, SignIn);
var clock = Stopwatch.StartNew();
var tokens = new string[rooms * 4];
await Parallel.ForEachAsync(Enumerable.Range(0, tokens.Length), new ParallelOptions { MaxDegreeOfParallelism = 32 },
    async (i, _) => tokens[i] = (await SignIn($"load-{run}-{i}@example.in")).Token);
// Room r owns tokens 4r to 4r+3, so room 2 takes 8 to 11.
var load = Enumerable.Range(0, rooms).Select(r => new LoadRoom($"load-{run}-{r}", gateway, tokens[(r * 4)..(r * 4 + 4)])).ToList();
await Parallel.ForEachAsync(load, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (room, _) => await room.OpenAsync());
Console.WriteLine($"{rooms} rooms of 4 open through {gateway} in {clock.Elapsed.TotalSeconds:F0} s");

using var stop = new CancellationTokenSource();
// Not awaited yet: the senders must keep running while the nodes go down.
var raising = Task.WhenAll(load.Select(r => r.RaiseUntil(interval, stop.Token)));
await Task.Delay(TimeSpan.FromSeconds(10));
// Must precede the kill or restart, since events raised from here on are marked and recovery is
// timed from this moment. The write is volatile because senders read it on other threads.
Volatile.Write(ref LoadRoom.FaultAt, Stopwatch.GetTimestamp());
if (kill is { } victim)
{
    // The space after the number keeps node 1 from matching the line of node 12.
    var pid = int.Parse(File.ReadAllLines(Path.Combine(folder, "nodes")).Single(l => l.StartsWith($"{victim} ", StringComparison.Ordinal)).Split(' ')[1], CultureInfo.InvariantCulture);
    Process.GetProcessById(pid).Kill();
    Console.WriteLine($"node {victim} killed with SIGKILL");
    await Task.Delay(TimeSpan.FromSeconds(30));
}
// After a kill the list is empty, so nothing is restarted.
foreach (var node in kill is null ? nodes : [])
{
    var restart = Stopwatch.StartNew();
    var info = new ProcessStartInfo("bash", ["scripts/cluster.sh", "restart", folder, node.ToString(CultureInfo.InvariantCulture)]) { RedirectStandardOutput = true, RedirectStandardError = true };
    using var script = Process.Start(info)!;
    // Reading begins before the wait, so a long error text cannot fill the pipe and stall the
    // script.
    var said = script.StandardError.ReadToEndAsync();
    await script.WaitForExitAsync();
    if (script.ExitCode != 0)
    {
        Console.Error.WriteLine($"restarting node {node} failed: {await said}");
        return 1;
    }
    Console.WriteLine($"node {node} restarted in {restart.Elapsed.TotalSeconds:F1} s; members in their rooms: {load.Sum(r => r.InRoom)} of {rooms * 4}");
    await Task.Delay(TimeSpan.FromSeconds(10));
}
await stop.CancelAsync();
// Cancelling stops new numbers, but a raise in progress still finishes its retries. The
// acknowledged counts are final only after this.
await raising;
// Gives deliveries still under way time to arrive; otherwise they would be tallied as lost.
await Task.Delay(settle);

var tallies = load.Select(r => r.Tally()).ToList();
// A room where some member heard nothing after the fault counts as infinity and sorts last. With
// 600 rooms, the figures printed are those at indexes 300, 594 and 599.
var goesOn = load.Select(r => r.GoesOnAfter?.TotalSeconds ?? double.PositiveInfinity).Order().ToList();
Console.WriteLine($"every member of a room heard an event raised after the fault began: half the rooms within {goesOn[goesOn.Count / 2]:F1} s, " +
    $"99 in 100 within {goesOn[(int)(goesOn.Count * 0.99)]:F1} s, all within {goesOn[^1]:F1} s");
// A room counts once, however many of its members dropped out or gave up raising.
var ended = load.Count(r => r.Ended > 0 || r.Refused > 0);
Console.WriteLine($"rooms ended: {ended} of {rooms}; members in their rooms: {load.Sum(r => r.InRoom)} of {rooms * 4}");
Console.WriteLine($"events: {tallies.Sum(t => t.Owed):N0} deliveries owed, {tallies.Sum(t => t.Lost):N0} lost, {tallies.Sum(t => t.Duplicated):N0} duplicated, {tallies.Sum(t => t.Reordered):N0} out of order");
foreach (var room in load)
    await room.CloseAsync();
return ended == 0 && tallies.All(t => t.Lost == 0 && t.Duplicated == 0 && t.Reordered == 0) ? 0 : 1;

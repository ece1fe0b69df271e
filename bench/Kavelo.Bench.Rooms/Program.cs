using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kavelo.Bench.Rooms;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Server;
using Kavelo.Server.Auth;
using Microsoft.Extensions.DependencyInjection;

// Open-loop load generator for the room service: R rooms of 4 clients on loopback; one client per room (or every
// member, --every-member) sends a 68-byte event every T ms on schedule, whatever the answers do, and the other three
// receive it. Latency counts
// from the time an event was due, so a late send is the server's delay too. The servers run as child processes
// so that their CPU time and memory are their own.
if (args.Length > 0 && args[0] == "--serve")
{
    var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning", .. args[1..]],
        b => b.Services.AddSingleton<IAccessTokenReader, BenchTokenReader>());
    await app.StartAsync();
    Console.WriteLine("URL " + app.Urls.First());
    await ServerProcess.ServeAsync(() => app.StopAsync());
    return 0;
}

if (args.Length > 0 && args[0] is "--serve-floor" or "--serve-raw")
{
    var floor = args[0] == "--serve-raw" ? RawFloor.Build(["--urls", "http://127.0.0.1:0"]) : FloorServer.Build(["--urls", "http://127.0.0.1:0"]);
    await floor.StartAsync();
    Console.WriteLine("URL " + floor.Urls.First());
    await ServerProcess.ServeAsync(() => floor.StopAsync());
    return 0;
}

if (args.Length > 0 && args[0] == "--work")
    return await LoadWorker.RunAsync(args);

var settings = BenchSettings.Parse(args);
var servers = new List<ServerProcess>();
var addresses = new List<Uri>();
var dataFolder = Path.Combine(Path.GetTempPath(), "kavelo-bench-rooms-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dataFolder);
if (settings.Url is { } given)
{
    addresses.Add(new Uri(given));
}
else
{
    var primaryPort = FreeLoopbackPort().ToString(CultureInfo.InvariantCulture);
    for (var i = 0; i < settings.Nodes; i++)
    {
        string[] cluster = settings.Nodes == 1 ? [] : i == 0 ? ["--Rooms:Cluster:SiloPort", primaryPort] : ["--Rooms:Cluster:PrimarySiloPort", primaryPort];
        servers.Add(settings.Floor || settings.Raw
            ? await ServerProcess.StartAsync(settings.ServerCores, settings.Raw ? "--serve-raw" : "--serve-floor")
            : await ServerProcess.StartAsync(settings.ServerCores, "--serve", ["--Kavelo:DataFolder=" + dataFolder, "--Rooms:Cluster:ClusterId", "bench-" + primaryPort, .. cluster]));
    }
    addresses.AddRange(servers.Select(s => s.Address));
}
var clients = settings.Raw ? "bare frames" : settings.Client == LoadClient.Bare ? "MessagePack from bare WebSocket clients" : $"{(settings.Json ? "JSON" : "MessagePack")} from SignalR clients";
Console.WriteLine($"{settings.Rooms} rooms of 4, one 68-byte event every {settings.IntervalMs} ms {(settings.EveryMember ? "from every member" : "per room")}, {settings.Seconds} s, {clients}, {addresses.Count} {(settings.Raw ? "bare WebSocket floor server" : settings.Floor ? "bare SignalR floor server" : "server node(s)")} {string.Join(" ", addresses)}");
var before = await SampleServers(settled: true);

// The clients run in worker processes of their own (--workers, 4 by default), each with every member of its rooms.
var latencyFiles = Enumerable.Range(0, settings.Workers).Select(i => Path.Combine(dataFolder, $"latencies-{i}.bin")).ToList();
var workers = latencyFiles.Select((file, i) => WorkerProcess.Start(settings.GeneratorCores, LoadWorker.Arguments(i, settings.Workers, settings, file, addresses))).ToList();
var setup = Stopwatch.StartNew();
var (admitted, refusedAtDoor, connections) = (0, 0, 0);

// Opened in two halves: the second half's cost is what one more client costs a server already warm (its code
// compiled, its threads started), which the first half's is not.
async Task OpenRooms(int first, int end)
{
    foreach (var worker in workers)
        await worker.SendAsync(FormattableString.Invariant($"OPEN {first} {end}"));
    connections = 0;
    foreach (var worker in workers)
    {
        var answer = (await worker.AnswerAsync("OPENED")).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        admitted += answer[0];
        refusedAtDoor += answer[1];
        connections += answer[2];
    }
}
await OpenRooms(0, settings.Rooms / 2);
var halfConnections = connections;
var half = await SampleServers(settled: true);
await OpenRooms(settings.Rooms / 2, settings.Rooms);
Console.WriteLine($"{connections} connections in {setup.Elapsed.TotalSeconds:F1} s; {admitted} rooms admitted, {refusedAtDoor} refused at the door; {settings.Workers} load worker processes");
var connectedRaw = await SampleServers();
var connected = await SampleServers(settled: true);

// Every worker starts the common schedule at the same moment of the machine's monotonic clock.
var warmupEvents = 2000 / settings.IntervalMs;
var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
var loadAtStart = LoadAverage();
foreach (var worker in workers)
    await worker.SendAsync(FormattableString.Invariant($"GO {start}"));
var warmAt = start + Stopwatch.Frequency * settings.IntervalMs * warmupEvents / 1000;
await Task.Delay(TimeSpan.FromTicks(Math.Max(0, (warmAt - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
var atWarm = await SampleServers(warm: true);
long scheduled = 0, answered = 0, refused = 0, failures = 0, count = 0, expected = 0, gaps = 0, reordered = 0, myCollections = 0, queued = 0, closed = 0, noticeBytes = 0;
double myPause = 0, myCpu = 0, myWall = 0;
foreach (var worker in workers)
{
    var done = await worker.AnswerAsync("DONE");
    long At(int i) => long.Parse(done[i], CultureInfo.InvariantCulture);
    (scheduled, answered, refused, failures) = (scheduled + At(0), answered + At(1), refused + At(2), failures + At(3));
    (count, expected, gaps, reordered, myCollections) = (count + At(4), expected + At(5), gaps + At(6), reordered + At(7), myCollections + At(8));
    double Seconds(int i) => double.Parse(done[i], CultureInfo.InvariantCulture);
    myPause += Seconds(9);
    (myCpu, myWall, queued, closed) = (myCpu + Seconds(10), Math.Max(myWall, Seconds(11)), queued + At(12), closed + At(13));
    noticeBytes = Math.Max(noticeBytes, At(14));
}
// The generator's share of its cores: those given it, or else this process's (taskset's, say), which the workers inherit.
var generator = new GeneratorLoad(0, myCpu, myWall, settings.GeneratorCores is { } cores ? Cores.Count(cores) : Environment.ProcessorCount);
var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
// Figures of a shared machine are read beside its load.
Console.WriteLine($"machine load average (1, 5, 15 min): {loadAtStart} at the start, {LoadAverage()} at the end");
var after = await SampleServers();

var (p50, p99, max, _) = LatencyLog.Summary(latencyFiles);
var (late50, late99, lateMax, _) = LatencyLog.Summary(latencyFiles.Select(LoadWorker.LatenessFile));
generator = generator with { LateP99Ms = late99 };
var cpuPerDelivery = (after.Cpu - atWarm.Cpu) / Math.Max(1, count) * 1e6;
var unanswered = scheduled - answered - refused - failures;
// Events the servers took (answered or refused) over the measured time: those due after the warm-up.
var measuredEvents = Math.Max(1, scheduled - (long)warmupEvents * admitted);
Console.WriteLine(FormattableString.Invariant($"scheduled {scheduled}, sent {scheduled - unanswered - failures} (answered {answered}, refused {refused}), failed {failures}, unanswered {unanswered}; {scheduled / elapsed:F0} events/s"));
Console.WriteLine(FormattableString.Invariant($"delivered {count} of {expected} after warm-up ({count / elapsed:F0}/s), lost {Math.Max(0, expected - count)}, reordered {reordered}, gaps {gaps}{(closed > 0 ? $"; the hub closed {closed} connections" : "")}"));
// A latency measured while the generator could not keep up is its own: it says why instead.
Console.WriteLine(generator.Bottleneck() is { } bottleneck
    ? $"latency from schedule: not given, {bottleneck}"
    : FormattableString.Invariant($"latency from schedule ms: p50 {p50:F2}, p99 {p99:F2}, max {max:F2}"));
// Part of every latency: the load workers' own delay in sending.
Console.WriteLine(FormattableString.Invariant($"sends after their due time ms: p50 {late50:F3}, p99 {late99:F3}, max {lateMax:F2}{(queued > 0 ? $"; {queued} waited for their connection's last send" : "")}"));
Console.WriteLine(generator);
// Read by the bare clients only, which see the frames as they are.
if (noticeBytes > 0)
    Console.WriteLine($"an event notice on the wire: {noticeBytes} bytes (its hub message and the WebSocket frame's header)");
if (servers.Count > 0)
{
    var everyone = Math.Max(1, connections);
    // Memory per connection: what the servers hold once every client is connected, less what they held before,
    // both after a full collection; then the same unsettled, and the peak of the whole run over the start.
    double PerConnectionKb(double mb, int count = 0) => mb * 1024 / (count == 0 ? everyone : count);
    Console.WriteLine(FormattableString.Invariant($"server CPU per delivery {cpuPerDelivery:F1} us ({after.Cpu - atWarm.Cpu:F1} s over {count} deliveries)"));
    // Latency counts both sides' pauses: a collection in a load worker delays what it timestamps too.
    Console.WriteLine(FormattableString.Invariant(
        $"collections after warm-up: server {after.Collections - atWarm.Collections}, paused {after.PauseMs - atWarm.PauseMs:F0} ms; load workers {myCollections}, paused {myPause:F0} ms in all"));
    Console.WriteLine(FormattableString.Invariant(
        $"server allocated per event {(after.Allocated - atWarm.Allocated) / measuredEvents} bytes, thread-pool work items per event {(after.WorkItems - atWarm.WorkItems) / (double)measuredEvents:F1} ({measuredEvents} events)"));
    Console.WriteLine(FormattableString.Invariant(
        $"server memory {before.NowMb:F0} MB at start, {connected.NowMb:F0} MB connected ({connectedRaw.NowMb:F0} MB before collecting), peak {after.PeakMb:F0} MB; per connection {PerConnectionKb(connected.NowMb - before.NowMb):F1} KB connected ({PerConnectionKb(connectedRaw.NowMb - before.NowMb):F1} KB before collecting; {PerConnectionKb(connected.NowMb - half.NowMb, Math.Max(1, connections - halfConnections)):F1} KB each of the second half), {PerConnectionKb(after.PeakMb - before.NowMb):F1} KB at peak"));
    foreach (var server in servers)
    {
        var (lines, first) = server.Log;
        Console.WriteLine($"server {server.Address} logged {lines} lines{(lines > 0 ? ", first: " + string.Join(" | ", first) : "")}");
        await server.StopAsync();
    }
}
foreach (var worker in workers)
    await worker.StopAsync();
if (Directory.Exists(dataFolder))
    Directory.Delete(dataFolder, recursive: true);
return 0;

// Totals over every node.
async Task<ServerSample> SampleServers(bool settled = false, bool warm = false)
{
    var total = default(ServerSample);
    foreach (var server in servers)
        total += await server.SampleAsync(settled, warm);
    return total;
}

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "unknown";

static int FreeLoopbackPort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

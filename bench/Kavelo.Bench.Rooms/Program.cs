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

// Open-loop load generator for the room service: R rooms of 4 clients on loopback; one client per room sends a
// 68-byte event every T ms on schedule, whatever the answers do, and the other three receive it. Latency counts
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

var settings = BenchSettings.Parse(args);
var me = Process.GetCurrentProcess();
var servers = new List<ServerProcess>();
var addresses = new List<Uri>();
var dataFolder = Path.Combine(Path.GetTempPath(), "kavelo-bench-rooms-" + Guid.NewGuid().ToString("N"));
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
        servers.Add(await ServerProcess.StartAsync(["--Kavelo:DataFolder=" + dataFolder, "--Rooms:Cluster:ClusterId", "bench-" + primaryPort, .. cluster]));
    }
    addresses.AddRange(servers.Select(s => s.Address));
}
Console.WriteLine($"{settings.Rooms} rooms of 4, one 68-byte event every {settings.IntervalMs} ms per room, {settings.Seconds} s, {(settings.Json ? "JSON" : "MessagePack")}, {addresses.Count} server node(s) {string.Join(" ", addresses)}");
var before = await SampleServers(settled: true);

var log = new LatencyLog();
var warmupEvents = 2000 / settings.IntervalMs;
var gate = new SemaphoreSlim(64);
var senders = new SignalRRoomConnection[settings.Rooms];
var everyone = new List<SignalRRoomConnection>();
var nextId = 1L;
var setup = Stopwatch.StartNew();
var refusedAtDoor = 0L;

async Task<SignalRRoomConnection> Connect(Uri address, bool sending)
{
    var id = Interlocked.Increment(ref nextId);
    var connection = new SignalRRoomConnection(address, () => Task.FromResult<string?>("b-" + id), new SignalRRoomConnectionOptions { ReconnectDelays = [], Dispatch = a => a(), UseJsonProtocol = settings.Json });
    if (!sending)
    {
        var expected = 0;
        connection.EventReceived += (e, _) =>
        {
            var now = Stopwatch.GetTimestamp();
            var dueAt = long.Parse(e.Data!["t"].Text!, CultureInfo.InvariantCulture);
            var n = e.Data["n"].Int;
            if (n < expected)
                Interlocked.Increment(ref log.Reordered);
            else if (n > expected)
                Interlocked.Add(ref log.Lost, n - expected);
            expected = Math.Max(expected, n + 1);
            // The first two seconds warm the JIT and the thread pool up and are not counted.
            if (n >= warmupEvents)
                log.Add(Stopwatch.GetElapsedTime(dueAt, now).TotalMilliseconds);
        };
    }
    await gate.WaitAsync();
    try
    {
        await connection.ConnectAsync("bench" + id);
    }
    finally
    {
        gate.Release();
    }
    lock (everyone)
        everyone.Add(connection);
    return connection;
}

// Each room's members are spread over the nodes, so that with several nodes every event crosses between them.
Task OpenRooms(int first, int count) => Task.WhenAll(Enumerable.Range(first, count).Select(async room =>
{
    var sender = await Connect(addresses[room % addresses.Count], sending: true);
    var created = await sender.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 4, IsVisible = false });
    if (!created.Succeeded)
    {
        Interlocked.Increment(ref refusedAtDoor);
        return;
    }
    for (var i = 1; i < 4; i++)
    {
        var receiver = await Connect(addresses[(room + i) % addresses.Count], sending: false);
        var joined = await receiver.JoinRoomAsync(created.Room!.Name);
        if (!joined.Succeeded)
            throw new InvalidOperationException(joined.Message);
    }
    senders[room] = sender;
}));
// Opened in two halves: the second half's cost is what one more client costs a server already warm (its code
// compiled, its threads started), which the first half's is not.
await OpenRooms(0, settings.Rooms / 2);
var halfConnections = everyone.Count;
var half = await SampleServers(settled: true);
await OpenRooms(settings.Rooms / 2, settings.Rooms - settings.Rooms / 2);
var admitted = senders.Where(s => s is not null).ToArray();
Console.WriteLine($"{everyone.Count} connections in {setup.Elapsed.TotalSeconds:F1} s; {admitted.Length} rooms admitted, {refusedAtDoor} refused at the door");
var connectedRaw = await SampleServers();
var connected = await SampleServers(settled: true);

var padding = new string('p', 68 - 3 - 19 - 4);
var scheduled = 0L;
var answered = 0L;
var refused = 0L;
var failures = 0L;
var perRoom = settings.Seconds * 1000 / settings.IntervalMs;
var intervalTicks = Stopwatch.Frequency * settings.IntervalMs / 1000.0;
var start = Stopwatch.GetTimestamp();
// Continued elsewhere: the main flow joins the schedule thread, which must not be the one running it.
var warm = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var schedule = new Thread(() =>
{
    // One schedule for every room: slot j is event j / R of room j % R, the rooms staggered over one interval
    // as real matches would be. Sends are not awaited: the schedule never waits for the server.
    var total = (long)perRoom * admitted.Length;
    for (var j = 0L; j < total; j++)
    {
        var n = (int)(j / admitted.Length);
        var room = (int)(j % admitted.Length);
        var due = start + (long)(intervalTicks * (n + (double)room / admitted.Length));
        while (Stopwatch.GetTimestamp() < due)
            Thread.Sleep(1);
        if (n == warmupEvents && room == 0)
            warm.TrySetResult();
        var data = new Dictionary<string, WireValue>
        {
            ["t"] = WireValue.Of(due.ToString("D19", CultureInfo.InvariantCulture)),
            ["n"] = WireValue.Of(n),
            ["p"] = WireValue.Of(padding),
        };
        scheduled++;
        // An in-match event the referee judges and passes on (the dice themselves are drawn by the service).
        admitted[room].RaiseEventAsync(Kavelo.Protocol.Match.MatchEventCodes.EmojiMessage, data, "e" + n.ToString(CultureInfo.InvariantCulture)).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                Interlocked.Increment(ref answered);
            else if (t.Exception?.InnerException is { } e && SignalRRoomConnection.IsRefusal(e))
                Interlocked.Increment(ref refused);
            else if (Interlocked.Increment(ref failures) < 5)
                Console.Error.WriteLine($"Send failed: {t.Exception?.InnerException?.Message}");
        }, TaskScheduler.Default);
    }
    warm.TrySetResult();
}) { IsBackground = true, Name = "schedule" };
schedule.Start();
await warm.Task;
var atWarm = await SampleServers(warm: true);
var (myCollectionsAtWarm, myPauseAtWarm) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
var deliveredAtWarm = Interlocked.Read(ref log.Delivered);
var takenAtWarm = Interlocked.Read(ref answered) + Interlocked.Read(ref refused);
schedule.Join();
var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
// Let the last answers and fan-outs arrive before counting.
var drain = Stopwatch.StartNew();
while ((Interlocked.Read(ref answered) + Interlocked.Read(ref refused) + Interlocked.Read(ref failures) < scheduled
        || Interlocked.Read(ref log.Delivered) < (scheduled - (long)warmupEvents * admitted.Length - Interlocked.Read(ref refused)) * 3)
       && drain.Elapsed < TimeSpan.FromSeconds(10))
    await Task.Delay(50);
var after = await SampleServers();
var (myCollections, myPause) = (GC.CollectionCount(0) - myCollectionsAtWarm, GC.GetTotalPauseDuration() - myPauseAtWarm);

var (p50, p99, max, count) = log.Summary();
var measuredDeliveries = count - deliveredAtWarm;
var expected = (scheduled - (long)warmupEvents * admitted.Length - refused) * 3;
var cpuPerDelivery = (after.Cpu - atWarm.Cpu) / Math.Max(1, measuredDeliveries) * 1e6;
var unanswered = scheduled - answered - refused - failures;
// Events the servers took (answered or refused) over the measured time.
var measuredEvents = Math.Max(1, answered + refused - takenAtWarm);
Console.WriteLine(FormattableString.Invariant($"scheduled {scheduled}, sent {scheduled - unanswered - failures} (answered {answered}, refused {refused}), failed {failures}, unanswered {unanswered}; {scheduled / elapsed:F0} events/s"));
Console.WriteLine(FormattableString.Invariant($"delivered {count} of {expected} after warm-up ({count / elapsed:F0}/s), lost {Math.Max(0, expected - count)}, reordered {log.Reordered}, gaps {log.Lost}"));
Console.WriteLine(FormattableString.Invariant($"latency from schedule ms: p50 {p50:F2}, p99 {p99:F2}, max {max:F2}"));
if (servers.Count > 0)
{
    var connections = Math.Max(1, everyone.Count);
    // Memory per connection: what the servers hold once every client is connected, less what they held before,
    // both after a full collection; then the same unsettled, and the peak of the whole run over the start.
    double PerConnectionKb(double mb, int count = 0) => mb * 1024 / (count == 0 ? connections : count);
    Console.WriteLine(FormattableString.Invariant($"server CPU per delivery {cpuPerDelivery:F1} us ({after.Cpu - atWarm.Cpu:F1} s over {measuredDeliveries} deliveries)"));
    // Latency counts both sides' pauses: a collection in the load generator delays what it timestamps too.
    Console.WriteLine(FormattableString.Invariant(
        $"collections after warm-up: server {after.Collections - atWarm.Collections}, paused {after.PauseMs - atWarm.PauseMs:F0} ms; load generator {myCollections}, paused {myPause.TotalMilliseconds:F0} ms"));
    Console.WriteLine(FormattableString.Invariant(
        $"server allocated per event {(after.Allocated - atWarm.Allocated) / measuredEvents} bytes, thread-pool work items per event {(after.WorkItems - atWarm.WorkItems) / (double)measuredEvents:F1} ({measuredEvents} events)"));
    Console.WriteLine(FormattableString.Invariant(
        $"server memory {before.NowMb:F0} MB at start, {connected.NowMb:F0} MB connected ({connectedRaw.NowMb:F0} MB before collecting), peak {after.PeakMb:F0} MB; per connection {PerConnectionKb(connected.NowMb - before.NowMb):F1} KB connected ({PerConnectionKb(connectedRaw.NowMb - before.NowMb):F1} KB before collecting; {PerConnectionKb(connected.NowMb - half.NowMb, Math.Max(1, everyone.Count - halfConnections)):F1} KB each of the second half), {PerConnectionKb(after.PeakMb - before.NowMb):F1} KB at peak"));
    foreach (var server in servers)
    {
        var (lines, first) = server.Log;
        Console.WriteLine($"server {server.Address} logged {lines} lines{(lines > 0 ? ", first: " + string.Join(" | ", first) : "")}");
        await server.StopAsync();
    }
}
me.Refresh();
Console.WriteLine(FormattableString.Invariant($"load generator CPU s {me.TotalProcessorTime.TotalSeconds:F1}"));
foreach (var connection in everyone)
    await connection.DisposeAsync();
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

static int FreeLoopbackPort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

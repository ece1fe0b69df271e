using System.Diagnostics;
using System.Globalization;
using Kavelo.Bench.Rooms;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Server;
using Kavelo.Server.Auth;
using Microsoft.Extensions.DependencyInjection;

// Load generator for the room service: R rooms of 4 clients on loopback; one client per room sends a 60-byte
// event every T ms and the other three receive it. The server runs as a child process so its CPU time and
// peak memory are its own.
if (args.Length > 0 && args[0] == "--serve")
{
    var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning"],
        b => b.Services.AddSingleton<IAccessTokenReader, BenchTokenReader>());
    await app.StartAsync();
    Console.WriteLine("URL " + app.Urls.First());
    await Console.In.ReadLineAsync();
    var self = Process.GetCurrentProcess();
    self.Refresh();
    Console.WriteLine(FormattableString.Invariant($"CPU {self.TotalProcessorTime.TotalSeconds:F1} PEAK {self.PeakWorkingSet64 / 1048576.0:F0}"));
    await app.StopAsync();
    return 0;
}

var settings = BenchSettings.Parse(args);
var me = Process.GetCurrentProcess();
Process? server = null;
var url = settings.Url;
if (url is null)
{
    // Run as "dotnet Kavelo.Bench.Rooms.dll" the process is dotnet itself, which needs the assembly named.
    var self = Environment.ProcessPath!;
    var serve = Path.GetFileNameWithoutExtension(self) == "dotnet" ? $"\"{typeof(BenchSettings).Assembly.Location}\" --serve" : "--serve";
    server = Process.Start(new ProcessStartInfo(self, serve)
    {
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        UseShellExecute = false,
    })!;
    while (await server.StandardOutput.ReadLineAsync() is { } line)
    {
        if (line.StartsWith("URL ", StringComparison.Ordinal))
        {
            url = line[4..];
            break;
        }
    }
}
var address = new Uri(url ?? throw new InvalidOperationException("The server did not start"));
Console.WriteLine($"{settings.Rooms} rooms of 4, one event every {settings.IntervalMs} ms per room, {settings.Seconds} s, {(settings.Json ? "JSON" : "MessagePack")}, server {address}");

var log = new LatencyLog();
var warmupEvents = 2000 / settings.IntervalMs;
var gate = new SemaphoreSlim(64);
var senders = new SignalRRoomConnection[settings.Rooms];
var everyone = new List<SignalRRoomConnection>();
var nextId = 1L;
var setup = Stopwatch.StartNew();

async Task<SignalRRoomConnection> Connect(int room, bool sending)
{
    var id = Interlocked.Increment(ref nextId);
    var connection = new SignalRRoomConnection(address, () => Task.FromResult<string?>("b-" + id), new SignalRRoomConnectionOptions { ReconnectDelays = [], Dispatch = a => a(), UseJsonProtocol = settings.Json });
    if (!sending)
    {
        var expected = 0;
        connection.EventReceived += (e, _) =>
        {
            var now = Stopwatch.GetTimestamp();
            var sentAt = long.Parse(e.Data!["t"].Text!, CultureInfo.InvariantCulture);
            var n = e.Data["n"].Int;
            if (n < expected)
                Interlocked.Increment(ref log.Reordered);
            else if (n > expected)
                Interlocked.Add(ref log.Lost, n - expected);
            expected = Math.Max(expected, n + 1);
            // The first two seconds warm the JIT and the thread pool up and are not counted.
            if (n >= warmupEvents)
                log.Add(Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds);
            else
                Interlocked.Increment(ref log.Delivered);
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

await Task.WhenAll(Enumerable.Range(0, settings.Rooms).Select(async room =>
{
    var sender = await Connect(room, sending: true);
    var created = await sender.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 4, IsVisible = false });
    for (var i = 0; i < 3; i++)
    {
        var receiver = await Connect(room, sending: false);
        var joined = await receiver.JoinRoomAsync(created.Room!.Name);
        if (!joined.Succeeded)
            throw new InvalidOperationException(joined.Message);
    }
    senders[room] = sender;
}));
Console.WriteLine($"{everyone.Count} connections in {setup.Elapsed.TotalSeconds:F1} s");

var padding = new string('p', 60 - 2 - 1 - 19 - 4);
var stop = DateTime.UtcNow + TimeSpan.FromSeconds(settings.Seconds);
var sent = 0L;
var failures = 0L;
var clock = Stopwatch.StartNew();
await Task.WhenAll(senders.Select(async (sender, room) =>
{
    // Stagger the rooms over one interval so the sends are spread out as real matches would be.
    await Task.Delay(TimeSpan.FromMilliseconds(settings.IntervalMs * (double)room / settings.Rooms));
    using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(settings.IntervalMs));
    var n = 0;
    do
    {
        var data = new Dictionary<string, WireValue>
        {
            ["t"] = WireValue.Of(Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)),
            ["n"] = WireValue.Of(n++),
            ["p"] = WireValue.Of(padding),
        };
        try
        {
            await sender.RaiseEventAsync(Kavelo.Protocol.Match.MatchEventCodes.DiceRotate, data);
            Interlocked.Increment(ref sent);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (Interlocked.Increment(ref failures) < 5)
                Console.Error.WriteLine($"Send failed: {e.Message}");
        }
    }
    while (DateTime.UtcNow < stop && await timer.WaitForNextTickAsync());
}));
var elapsed = clock.Elapsed.TotalSeconds;
// Let the last fan-outs arrive before counting.
var expectedDeliveries = Interlocked.Read(ref sent) * 3;
var drain = Stopwatch.StartNew();
while (Interlocked.Read(ref log.Delivered) < expectedDeliveries && drain.Elapsed < TimeSpan.FromSeconds(10))
    await Task.Delay(50);

var (p50, p99, max, _) = log.Summary();
var count = Interlocked.Read(ref log.Delivered);
Console.WriteLine(FormattableString.Invariant($"sent {sent} events, delivered {count} of {expectedDeliveries} ({count / elapsed:F0}/s), send failures {failures}"));
Console.WriteLine(FormattableString.Invariant($"fan-out latency ms: p50 {p50:F2}, p99 {p99:F2}, max {max:F2}; lost {log.Lost + (expectedDeliveries - count)}, reordered {log.Reordered}"));
if (server is not null)
{
    await server.StandardInput.WriteLineAsync();
    while (await server.StandardOutput.ReadLineAsync() is { } line)
        if (line.StartsWith("CPU ", StringComparison.Ordinal))
            Console.WriteLine("server " + line.Replace("CPU", "CPU s").Replace("PEAK", "peak MB"));
    await server.WaitForExitAsync();
}
me.Refresh();
Console.WriteLine(FormattableString.Invariant($"load generator CPU s {me.TotalProcessorTime.TotalSeconds:F1}"));
foreach (var connection in everyone)
    await connection.DisposeAsync();
return 0;

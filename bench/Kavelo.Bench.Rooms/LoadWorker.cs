using System.Diagnostics;
using System.Globalization;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;

namespace Kavelo.Bench.Rooms;

/// <summary>
/// One of the load generator's processes: its share of the rooms (every room whose number is its index modulo the
/// workers), all four members of each, sending on the common schedule. Split over processes, each collector has
/// a smaller heap and pauses a shorter while, and a pause holds up only its own rooms' timestamps, as one device's
/// would. Commands come on standard input, answers go to standard output.
/// </summary>
internal sealed class LoadWorker
{
    /// <summary>Events each sender sends in the first two seconds: their deliveries are not counted.</summary>
    private readonly int _warmupEvents;
    private readonly int _index;
    private readonly int _workers;
    private readonly int _rooms;
    private readonly int _intervalMs;
    private readonly int _seconds;
    private readonly string _protocol;
    private readonly int _sendersPerRoom;
    private readonly string _latencyFile;
    private readonly IReadOnlyList<Uri> _addresses;
    private readonly LatencyLog _log = new();
    /// <summary>How late each send after the warm-up left, by the schedule thread's clock.</summary>
    private readonly LatencyLog _lateness = new();
    private readonly SemaphoreSlim _gate = new(64);
    /// <summary>Every sender, by its place on the schedule: room by room, and in each room member by member.</summary>
    private readonly List<(int Slot, Action<long, int> Send)> _senders = [];
    private readonly List<IAsyncDisposable> _everyone = [];
    private readonly List<BareHubClient> _bare = [];
    private readonly SendCounts _counts = new();
    private long _nextId;

    private LoadWorker(string[] args)
    {
        int At(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        (_index, _workers, _rooms, _intervalMs, _seconds, _protocol, _sendersPerRoom) = (At(1), At(2), At(3), At(4), At(5), args[6], At(7));
        _latencyFile = args[8];
        _addresses = args[9..].Select(a => new Uri(a)).ToList();
        _warmupEvents = 2000 / _intervalMs;
        _nextId = (long)_index << 32;
    }

    /// <summary>
    /// The worker's command line, after its own flag: index, workers, rooms, interval, seconds, protocol, senders per
    /// room, latency file, servers.
    /// </summary>
    public static string[] Arguments(int index, int workers, BenchSettings settings, string latencyFile, IEnumerable<Uri> servers) =>
    [
        "--work", .. new[] { index, workers, settings.Rooms, settings.IntervalMs, settings.Seconds }.Select(v => v.ToString(CultureInfo.InvariantCulture)),
        settings.Raw ? "raw" : settings.Client == LoadClient.Bare ? "bare" : settings.Json ? "json" : "msgpack",
        settings.SendersPerRoom.ToString(CultureInfo.InvariantCulture), latencyFile, .. servers.Select(s => s.ToString()),
    ];

    public static async Task<int> RunAsync(string[] args)
    {
        var worker = new LoadWorker(args);
        using var keepAlive = new Timer(_ => worker.KeepAlive(), null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "OPEN":
                    var (opened, refused) = await worker.OpenAsync(int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
                    Console.WriteLine(FormattableString.Invariant($"OPENED {opened} {refused} {worker._everyone.Count}"));
                    break;
                case "GO":
                    Console.WriteLine(await worker.SendAsync(long.Parse(parts[1], CultureInfo.InvariantCulture)));
                    break;
                case "STOP":
                    foreach (var connection in worker._everyone)
                        await connection.DisposeAsync();
                    return 0;
            }
        }
        return 0;
    }

    /// <summary>The bare clients' pings, for those that have sent nothing for a while.</summary>
    private void KeepAlive()
    {
        BareHubClient[] clients;
        lock (_everyone)
            clients = [.. _bare];
        foreach (var client in clients)
            client.KeepAlive();
    }

    /// <summary>Opens this worker's rooms among those numbered first to end (exclusive); answers how many were admitted and refused.</summary>
    private async Task<(int Admitted, int Refused)> OpenAsync(int first, int end)
    {
        var refused = 0;
        var mine = Enumerable.Range(first, Math.Max(0, end - first)).Where(r => r % _workers == _index).ToList();
        var opened = await Task.WhenAll(mine.Select(async room =>
        {
            var senders = _protocol switch
            {
                "raw" => await OpenRawAsync(room),
                "bare" => await OpenBareAsync(room),
                _ => await OpenSignalRAsync(room),
            };
            if (senders is null)
                Interlocked.Increment(ref refused);
            return senders;
        }));
        var admitted = opened.OfType<Action<long, int>[]>().ToList();
        foreach (var (room, senders) in mine.Zip(opened).Where(r => r.Second is not null))
            _senders.AddRange(senders!.Select((send, member) => (room * _sendersPerRoom + member, send)));
        _senders.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        _log.Reserve((int)Math.Min(int.MaxValue / 2, (long)_senders.Count * 3 * _seconds * 1000 / _intervalMs));
        _lateness.Reserve((int)Math.Min(int.MaxValue / 2, (long)_senders.Count * _seconds * 1000 / _intervalMs));
        return (admitted.Count, refused);
    }

    /// <summary>
    /// A room of four: the first member creates it, the others join; its senders (the first member, or all of them),
    /// or null when the service refused the room.
    /// </summary>
    private async Task<Action<long, int>[]?> OpenRoomAsync<T>(
        Func<int, Task<T>> connect, Func<T, Task<JoinResult>> create, Func<T, string, Task<JoinResult>> join, Func<T, Action<long, int>> sender)
    {
        var members = new List<T> { await connect(0) };
        var created = await create(members[0]);
        if (!created.Succeeded)
            return null;
        for (var i = 1; i < 4; i++)
        {
            var member = await connect(i);
            var joined = await join(member, created.Room!.Name);
            if (!joined.Succeeded)
                throw new InvalidOperationException(joined.Message);
            members.Add(member);
        }
        return members.Take(_sendersPerRoom).Select(sender).ToArray();
    }

    /// <summary>Members that send alone hear nothing: the others' events are counted by those that receive them.</summary>
    private bool Receives(int member) => member > 0 || _sendersPerRoom > 1;

    /// <summary>A room of the SignalR client.</summary>
    private Task<Action<long, int>[]?> OpenSignalRAsync(int room) => OpenRoomAsync(
        // Each room's members are spread over the nodes, so that with several nodes every event crosses between them.
        member => Connect(_addresses[(room + member) % _addresses.Count], Receives(member)),
        m => m.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 4, IsVisible = false }),
        (m, name) => m.JoinRoomAsync(name),
        m => (due, n) => Send(m, n, due));

    /// <summary>A room of the bare hub clients, signed in as the SignalR ones are.</summary>
    private Task<Action<long, int>[]?> OpenBareAsync(int room) => OpenRoomAsync(
        async member =>
        {
            var client = await Gated(() => BareHubClient.ConnectAsync(_addresses[(room + member) % _addresses.Count], Interlocked.Increment(ref _nextId), _counts));
            lock (_everyone)
            {
                _everyone.Add(client);
                _bare.Add(client);
            }
            if (Receives(member))
                client.Receive(_log.Receiver(_warmupEvents));
            return client;
        },
        m => m.CreateRoomAsync(),
        (m, name) => m.JoinRoomAsync(name),
        m => m.Send);

    /// <summary>A room of the bare WebSocket floor: no service, so nothing is refused.</summary>
    private async Task<Action<long, int>[]?> OpenRawAsync(int room)
    {
        var members = new List<RawFloor.Client>();
        for (var i = 0; i < 4; i++)
        {
            var address = _addresses[(room + i) % _addresses.Count];
            var arrivals = i == 0 ? null : _log.Receiver(_warmupEvents);
            members.Add(await Gated(() => RawFloor.Client.ConnectAsync(address, room, arrivals, () => Interlocked.Increment(ref _counts.Answered))));
        }
        lock (_everyone)
            _everyone.AddRange(members);
        var sender = members[0];
        return
        [
            (due, n) =>
            {
                _counts.Scheduled++;
                _ = sender.SendAsync(due, n);
            },
        ];
    }

    /// <summary>Connects at most 64 at a time: thousands of connections are not all started at once.</summary>
    private async Task<T> Gated<T>(Func<Task<T>> connect)
    {
        await _gate.WaitAsync();
        try
        {
            return await connect();
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<SignalRRoomConnection> Connect(Uri address, bool receiving)
    {
        var id = Interlocked.Increment(ref _nextId);
        var connection = new SignalRRoomConnection(address, () => Task.FromResult<string?>("b-" + id),
            new SignalRRoomConnectionOptions { ReconnectDelays = [], Dispatch = a => a(), UseJsonProtocol = _protocol == "json" });
        if (receiving)
        {
            var arrivals = _log.Receiver(_warmupEvents);
            connection.EventReceived += (e, _) => arrivals.Arrived(e.SenderActorNumber, e.Data!["n"].Int, long.Parse(e.Data["t"].Text!, CultureInfo.InvariantCulture));
        }
        await Gated(async () =>
        {
            await connection.ConnectAsync("bench" + id);
            return true;
        });
        lock (_everyone)
            _everyone.Add(connection);
        return connection;
    }

    /// <summary>
    /// Sends on schedule from start (a timestamp of the machine's monotonic clock, the same in every process), lets
    /// the last answers and deliveries arrive, writes the latencies and answers with the counts.
    /// </summary>
    private async Task<string> SendAsync(long start)
    {
        var perRoom = _seconds * 1000 / _intervalMs;
        var intervalTicks = Stopwatch.Frequency * _intervalMs / 1000.0;
        var warmAt = start + (long)(intervalTicks * _warmupEvents);
        // The worker's own CPU is counted over the measured time too, beside its wall time: what it takes of its cores.
        var self = Process.GetCurrentProcess();
        var warm = (Collections: 0, Pause: TimeSpan.Zero, Cpu: self.TotalProcessorTime, At: start);
        var schedule = new Thread(() =>
        {
            // One schedule for every sender of every worker: event n of the sender in slot s (of S) is due at n + s / S
            // intervals, the rooms and their senders staggered over one interval as real matches would be. Sends are
            // not awaited: the schedule never waits for the server.
            var warmTaken = false;
            var slots = (double)_rooms * _sendersPerRoom;
            for (var n = 0; n < perRoom; n++)
            {
                foreach (var (slot, send) in _senders)
                {
                    var due = start + (long)(intervalTicks * (n + slot / slots));
                    WaitUntil(due);
                    if (!warmTaken && due >= warmAt)
                    {
                        warmTaken = true;
                        self.Refresh();
                        warm = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), self.TotalProcessorTime, Stopwatch.GetTimestamp());
                    }
                    if (n >= _warmupEvents)
                        _lateness.Add(Stopwatch.GetElapsedTime(due).TotalMilliseconds);
                    send(due, n);
                }
            }
        });
        schedule.IsBackground = true;
        schedule.Name = "schedule";
        schedule.Start();
        await Task.Run(schedule.Join);
        var wall = Stopwatch.GetElapsedTime(warm.At);
        self.Refresh();
        var cpu = self.TotalProcessorTime - warm.Cpu;
        // Deliveries due after the warm-up: three for each event sent then that the service did not refuse.
        long Expected() => (_counts.Scheduled - (long)_warmupEvents * _senders.Count - Interlocked.Read(ref _counts.Refused)) * 3;
        // Let the last answers and fan-outs arrive before counting.
        var drain = Stopwatch.StartNew();
        while ((!_counts.Settled || Interlocked.Read(ref _log.Delivered) < Expected()) && drain.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);
        var expected = Expected();
        _counts.Finished = true;
        var pause = GC.GetTotalPauseDuration() - warm.Pause;
        var collections = GC.CollectionCount(0) - warm.Collections;
        _log.WriteTo(_latencyFile);
        _lateness.WriteTo(LatenessFile(_latencyFile));
        return FormattableString.Invariant(
            $"DONE {_counts.Scheduled} {_counts.Answered} {_counts.Refused} {_counts.Failures} {_log.Delivered} {expected} {_log.Lost} {_log.Reordered} {collections} {pause.TotalMilliseconds:F1} {cpu.TotalSeconds:F3} {wall.TotalSeconds:F3} {_counts.Queued} {_counts.Closed} {Interlocked.Read(ref _counts.NoticeBytes)}");
    }

    /// <summary>Where a worker writes how late its sends left, beside its latencies.</summary>
    public static string LatenessFile(string latencyFile) => latencyFile + ".late";

    /// <summary>
    /// Sleeps until the time. A millisecond sleep overshoots by up to a millisecond, which every latency from the
    /// schedule would count as the server's, and spinning would take processors from the server; on Linux the sleep
    /// is to the microsecond.
    /// </summary>
    private static void WaitUntil(long due)
    {
        while (Stopwatch.GetTimestamp() is var now && now < due)
        {
            if (OperatingSystem.IsLinux())
                usleep((uint)Math.Max(1, (due - now) * 1_000_000 / Stopwatch.Frequency));
            else
                Thread.Sleep(1);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int usleep(uint microseconds);

    private void Send(SignalRRoomConnection sender, int n, long due)
    {
        var data = new Dictionary<string, WireValue>
        {
            ["t"] = WireValue.Of(due.ToString("D19", CultureInfo.InvariantCulture)),
            ["n"] = WireValue.Of(n),
            ["p"] = WireValue.Of(HubFrames.Padding),
        };
        _counts.Scheduled++;
        // An in-match event the referee judges and passes on (the dice themselves are drawn by the service).
        sender.RaiseEventAsync(Kavelo.Protocol.Match.MatchEventCodes.EmojiMessage, data, "e" + n.ToString(CultureInfo.InvariantCulture)).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                Interlocked.Increment(ref _counts.Answered);
            else if (t.Exception?.InnerException is { } e && SignalRRoomConnection.IsRefusal(e))
                Interlocked.Increment(ref _counts.Refused);
            else if (Interlocked.Increment(ref _counts.Failures) < 5)
                Console.Error.WriteLine($"Send failed: {t.Exception?.InnerException?.Message}");
        }, TaskScheduler.Default);
    }
}

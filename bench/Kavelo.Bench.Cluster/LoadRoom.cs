using System.Collections.Concurrent;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;

namespace Kavelo.Bench.Cluster;

/// <summary>
/// One room of four members, each on its own connection through the gateway, each raising numbered events; every
/// member keeps, per sender, the numbers it received in the order it received them.
/// </summary>
internal sealed class LoadRoom(string name, Uri gateway, string[] tokens)
{
    public const byte EventCode = 20;

    private readonly SignalRRoomConnection[] _members = tokens.Select(t => new SignalRRoomConnection(gateway, () => Task.FromResult<string?>(t))).ToArray();
    // Per receiver, per sender: the numbers heard.
    private readonly ConcurrentQueue<int>[,] _heard = new ConcurrentQueue<int>[4, 4];
    private readonly int[] _acknowledged = new int[4];
    // When each member first heard an event raised after the fault began (Stopwatch ticks; 0: not yet).
    private readonly long[] _heardAfterFault = new long[4];

    /// <summary>When the fault began (Stopwatch ticks), set once for every room; events raised from then on say so.</summary>
    public static long FaultAt;

    public string Name => name;

    /// <summary>Members that left the room or whose room was gone (a refusal or a notice that they are out).</summary>
    public int Ended;

    /// <summary>Raises refused for good (after the retries).</summary>
    public int Refused;

    public async Task OpenAsync()
    {
        for (var r = 0; r < 4; r++)
            for (var s = 0; s < 4; s++)
                _heard[r, s] = new ConcurrentQueue<int>();
        for (var i = 0; i < 4; i++)
        {
            var receiver = i;
            var member = _members[i];
            member.EventReceived += (e, _) =>
            {
                if (e.Code == EventCode && e.Data is { } data)
                {
                    _heard[receiver, data["s"].Int].Enqueue(data["n"].Int);
                    if (data["f"].Int == 1 && _heardAfterFault[receiver] == 0)
                        _heardAfterFault[receiver] = System.Diagnostics.Stopwatch.GetTimestamp();
                }
            };
            member.LeftRoom += _ => Interlocked.Increment(ref Ended);
            await member.ConnectAsync($"{name}-{i}");
            var joined = i == 0
                ? await member.CreateRoomAsync(new CreateRoomRequest { Name = name, MaxPlayers = 4, IsOpen = true, IsVisible = false })
                : await member.JoinRoomAsync(name);
            if (!joined.Succeeded)
                throw new InvalidOperationException($"{name}: member {i} could not enter: {joined.Message}");
        }
    }

    /// <summary>Each member raises one numbered event every <paramref name="interval"/> until told to stop; a raise cut off by a drop is sent again under its call id.</summary>
    public Task RaiseUntil(TimeSpan interval, CancellationToken stop) => Task.WhenAll(Enumerable.Range(0, 4).Select(async sender =>
    {
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next((int)interval.TotalMilliseconds)), CancellationToken.None);
        for (var n = 0; !stop.IsCancellationRequested; n++)
        {
            var data = new Dictionary<string, WireValue> { ["s"] = WireValue.Of(sender), ["n"] = WireValue.Of(n), ["f"] = WireValue.Of(Volatile.Read(ref FaultAt) == 0 ? 0 : 1) };
            var callId = $"{sender}-{n}";
            var sent = false;
            for (var attempt = 0; attempt < 60 && !sent; attempt++)
            {
                try
                {
                    await _members[sender].RaiseEventAsync(EventCode, data, callId);
                    sent = true;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), CancellationToken.None);
                }
            }
            if (!sent)
            {
                Interlocked.Increment(ref Refused);
                return;
            }
            _acknowledged[sender] = n + 1;
            try
            {
                await Task.Delay(interval, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }));

    /// <summary>Deliveries owed (every acknowledged event to each other member), lost, duplicated and out of order.</summary>
    public (long Owed, long Lost, long Duplicated, long Reordered) Tally()
    {
        long owed = 0, lost = 0, duplicated = 0, reordered = 0;
        for (var receiver = 0; receiver < 4; receiver++)
            for (var sender = 0; sender < 4; sender++)
            {
                if (sender == receiver)
                    continue;
                var heard = _heard[receiver, sender].ToArray();
                var distinct = heard.ToHashSet();
                owed += _acknowledged[sender];
                lost += Enumerable.Range(0, _acknowledged[sender]).Count(n => !distinct.Contains(n));
                duplicated += heard.Length - distinct.Count;
                reordered += heard.Zip(heard.Skip(1)).Count(p => p.Second < p.First);
            }
        return (owed, lost, duplicated, reordered);
    }

    /// <summary>How long after the fault began every member had heard an event raised after it; null while one has not.</summary>
    public TimeSpan? GoesOnAfter => _heardAfterFault.Any(t => t == 0) ? null
        : System.Diagnostics.Stopwatch.GetElapsedTime(FaultAt, _heardAfterFault.Max());

    public int InRoom => _members.Count(m => m.Room is not null && m.IsConnected);

    public async Task CloseAsync()
    {
        foreach (var member in _members)
            await member.DisposeAsync();
    }
}

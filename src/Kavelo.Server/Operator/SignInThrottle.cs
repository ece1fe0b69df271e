/*
 * Holds the times of recent failed sign-ins in memory, in one queue per lower-cased name and one
 * per address. Allows only reads the counts, so the caller must report each outcome through Failed
 * or Succeeded.
 */
using System.Collections.Concurrent;

namespace Kavelo.Server.Operator;

/// <summary>Counts failed console sign-ins per name and per address; past the limit in the window, sign-in is refused without being tried.</summary>
public sealed class SignInThrottle(TimeProvider clock)
{
    public const int Limit = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);

    /// <summary>
    /// The fifth failure for a name, or the twentieth from an address, closes sign-in until enough
    /// of them are 15 minutes old.
    /// </summary>
    public bool Allows(string name, string address) => Count("n:" + name.ToLowerInvariant()) < Limit && Count("a:" + address) < Limit * 4;

    public void Failed(string name, string address)
    {
        Add("n:" + name.ToLowerInvariant());
        Add("a:" + address);
    }

    /// <summary>
    /// Clears the name's failures; those of the address stay until they age out.
    /// </summary>
    public void Succeeded(string name) => _failures.TryRemove("n:" + name.ToLowerInvariant(), out _);

    private int Count(string key)
    {
        if (!_failures.TryGetValue(key, out var times))
            return 0;
        lock (times)
        {
            var since = clock.GetUtcNow() - Window;
            while (times.Count > 0 && times.Peek() <= since)
                times.Dequeue();
            return times.Count;
        }
    }

    private void Add(string key)
    {
        var times = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
            times.Enqueue(clock.GetUtcNow());
    }
}

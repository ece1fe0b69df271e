/*
 * Add stores an item under the list's lock and then signals; WaitUntil tests a copy of the list
 * and sleeps until the next signal or the deadline.
 */
namespace Kavelo.Server.Tests.Rooms;

/// <summary>Collects notifications from another thread and waits, with a generous bound, until they satisfy a condition.</summary>
public sealed class Recorder<T>
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly List<T> _items = [];
    private readonly SemaphoreSlim _signal = new(0);

    public void Add(T item)
    {
        lock (_items)
            _items.Add(item);
        _signal.Release();
    }

    public List<T> Items
    {
        get
        {
            lock (_items)
                return [.. _items];
        }
    }

    public async Task<List<T>> WaitUntil(Func<List<T>, bool> condition)
    {
        // One deadline covers the whole wait, so items that keep arriving without meeting the
        // condition can't extend it.
        var deadline = DateTime.UtcNow + Bound;
        while (true)
        {
            // The condition is tested before waiting, so items recorded earlier count. A leftover
            // signal only causes another test.
            var items = Items;
            if (condition(items))
                return items;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _signal.WaitAsync(left))
                throw new TimeoutException($"Condition not met within {Bound.TotalSeconds} s; recorded {items.Count}: {string.Join(" | ", items)}");
        }
    }

    public Task<List<T>> WaitForCount(int count) => WaitUntil(items => items.Count >= count);
}

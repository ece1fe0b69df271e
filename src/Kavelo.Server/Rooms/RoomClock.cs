namespace Kavelo.Server.Rooms;

/// <summary>
/// The room service's time source, separate from the host's so tests can drive it without touching Orleans or ASP.NET.
/// It also knows the rooms' own alarms under way on this node and the last notice each room sent from one, so that a
/// host on a manual clock can let them finish, and reach every member, before it moves the clock on.
/// </summary>
public sealed class RoomClock(TimeProvider provider)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, long> _alarmNotices = new(StringComparer.Ordinal);
    private int _alarmsRunning;

    public TimeProvider Provider { get; } = provider;

    public DateTimeOffset Now => Provider.GetUtcNow();

    /// <summary>The shared clock every client estimates: seconds since the Unix epoch.</summary>
    public double ServerSeconds => (Provider.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;

    /// <summary>The sequence number of the last notice the room sent from one of its alarms; 0 when none did.</summary>
    public long LastAlarmNotice(string room)
    {
        lock (_gate)
            return _alarmNotices.GetValueOrDefault(room);
    }

    /// <summary>Waits until no alarm is under way on this node; false when one still is after the bound.</summary>
    public bool WaitForAlarms(TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        lock (_gate)
        {
            while (_alarmsRunning > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                    return _alarmsRunning == 0;
            }
        }
        return true;
    }

    internal void AlarmStarted()
    {
        lock (_gate)
            _alarmsRunning++;
    }

    internal void AlarmNotice(string room, long sequence)
    {
        lock (_gate)
            _alarmNotices[room] = sequence;
    }

    internal void AlarmEnded()
    {
        lock (_gate)
        {
            _alarmsRunning--;
            Monitor.PulseAll(_gate);
        }
    }
}

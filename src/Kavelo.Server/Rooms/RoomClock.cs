namespace Kavelo.Server.Rooms;

/// <summary>The room service's time source, separate from the host's so tests can drive it without touching Orleans or ASP.NET.</summary>
public sealed class RoomClock(TimeProvider provider)
{
    public TimeProvider Provider { get; } = provider;

    public DateTimeOffset Now => Provider.GetUtcNow();

    /// <summary>The shared clock every client estimates: seconds since the Unix epoch.</summary>
    public double ServerSeconds => (Provider.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
}

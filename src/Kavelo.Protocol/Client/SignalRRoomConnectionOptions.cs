namespace Kavelo.Protocol.Client;

/// <summary>Settings of a <see cref="SignalRRoomConnection"/>.</summary>
public sealed class SignalRRoomConnectionOptions
{
    /// <summary>
    /// Where notifications are raised. The game passes a post onto its main loop; by default they are raised
    /// one at a time, in order, on a background task.
    /// </summary>
    public Action<Action>? Dispatch { get; init; }

    /// <summary>JSON on the wire instead of MessagePack: larger and slower, readable when debugging.</summary>
    public bool UseJsonProtocol { get; init; }

    /// <summary>
    /// Waits before each automatic reconnection attempt after a drop, after which it gives up; empty turns automatic
    /// reconnection off. Null (the default): <see cref="ReconnectForever"/>, which never gives up.
    /// </summary>
    public IReadOnlyList<TimeSpan>? ReconnectDelays { get; init; }
}

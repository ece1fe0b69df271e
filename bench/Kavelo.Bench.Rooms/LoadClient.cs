namespace Kavelo.Bench.Rooms;

/// <summary>The load's clients: bare WebSockets speaking the hub's wire format, or SignalR's own client.</summary>
public enum LoadClient
{
    Bare,
    SignalR,
}

namespace Kavelo.Server.Rooms;

/// <summary>What the hub remembers about one connection between calls.</summary>
internal sealed class RoomConnectionState
{
    public required string UserId { get; init; }
    public string NickName { get; set; } = "";
    public string? RoomName { get; set; }
    public bool InLobby { get; set; }
    public EventRateLimiter Limiter { get; } = new(Protocol.Rooms.RoomLimits.MaxEventsPerSecond, TimeSpan.FromSeconds(1));
    public bool Flooded { get; set; }
    public required EventRateLimiter PropertySets { get; init; }
}

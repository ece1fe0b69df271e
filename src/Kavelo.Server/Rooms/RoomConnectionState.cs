namespace Kavelo.Server.Rooms;

/// <summary>What the hub remembers about one connection between calls.</summary>
internal sealed class RoomConnectionState
{
    public required string UserId { get; init; }
    public string NickName { get; set; } = "";
    public string? RoomName { get; private set; }
    /// <summary>The room's grain reference, looked up once on entering rather than on every event.</summary>
    public IRoomGrain? Room { get; private set; }
    public bool InLobby { get; set; }
    public required EventRateLimiter Limiter { get; init; }
    public bool Flooded { get; set; }
    public ConnectionLane Lane { get; } = new();

    public void Enter(string name, IRoomGrain room)
    {
        RoomName = name;
        Room = room;
    }

    public void Leave()
    {
        RoomName = null;
        Room = null;
    }
}

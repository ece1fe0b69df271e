namespace Kavelo.Server.Rooms;

/// <summary>Settings of the room and chat service, bound from the "Rooms" section.</summary>
public sealed class RoomServiceOptions
{
    public const string Section = "Rooms";

    /// <summary>How long a member that dropped out or left as inactive keeps its place.</summary>
    public TimeSpan HoldTime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Notices kept per room for replay to members that come back.</summary>
    public int HistoryLimit { get; set; } = 2048;

    /// <summary>Notices waiting for one slow connection before it is cut off.</summary>
    public int OutboxLimit { get; set; } = 4096;

    public RoomClusterOptions Cluster { get; set; } = new();
}

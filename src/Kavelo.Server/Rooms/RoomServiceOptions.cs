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

    /// <summary>Rooms one user may create in any minute.</summary>
    public int RoomsCreatedPerMinute { get; set; } = 10;

    /// <summary>Rooms created by one user that may exist at once.</summary>
    public int RoomsOpenAtOnce { get; set; } = 3;

    /// <summary>Room property changes one connection may send in any second.</summary>
    public int PropertySetsPerSecond { get; set; } = 10;

    /// <summary>Private chat messages one connection may send in any second; past it the connection is cut off.</summary>
    public int ChatMessagesPerSecond { get; set; } = 5;

    /// <summary>Private chat messages one connection may send to one user in any minute.</summary>
    public int ChatMessagesPerMinuteToOneUser { get; set; } = 30;

    /// <summary>Rooms in one page of the lobby's room list.</summary>
    public int LobbyPageSize { get; set; } = 100;

    public RoomClusterOptions Cluster { get; set; } = new();
}

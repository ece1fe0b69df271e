namespace Kavelo.Server.Rooms;

/// <summary>Settings of the room and chat service, bound from the "Rooms" section.</summary>
public sealed class RoomServiceOptions
{
    public const string Section = "Rooms";

    /// <summary>How long a member that dropped out or left as inactive keeps its place.</summary>
    public TimeSpan HoldTime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Past a step's 15 s by this much, the referee passes on the step of a seat whose device stayed silent.</summary>
    public TimeSpan SilentStepGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Notices kept per room for replay to members that come back; the oldest go first past this count ... (0: as many as
    /// <see cref="HistoryRate"/> notices a second make over the hold time, see <see cref="SizeHistory"/>).
    /// </summary>
    public int HistoryLimit { get; set; }

    /// <summary>... or past about this many bytes of memory, whichever comes first (0: from the count, at 192 bytes a notice).</summary>
    public int HistoryBytes { get; set; }

    /// <summary>
    /// The notices a second a room's replay is sized for. Replay must cover a member's whole absence, and a member whose
    /// node hangs is away for as long as the hang takes to be found plus its client's reconnection, so the history is
    /// sized by time (the hold time), not by a count that a busy room would run through first.
    /// </summary>
    public int HistoryRate { get; set; } = 12;

    /// <summary>How long replay keeps a notice: the hold time, and a little more for a rejoin under way as it ends.</summary>
    public TimeSpan HistoryAge => HoldTime + TimeSpan.FromSeconds(5);

    /// <summary>Fills the history bounds left at 0 from the hold time.</summary>
    public void SizeHistory()
    {
        if (HistoryLimit <= 0)
            HistoryLimit = Math.Max(64, (int)Math.Ceiling(HistoryRate * HistoryAge.TotalSeconds));
        if (HistoryBytes <= 0)
            HistoryBytes = HistoryLimit * 192;
    }

    /// <summary>Events one connection may raise in any second; the next one cuts it off.</summary>
    public int MaxEventsPerSecond { get; set; } = Protocol.Rooms.RoomLimits.MaxEventsPerSecond;

    /// <summary>Rooms this node takes; past them a new room is refused at the door, so that the rooms it has keep their pace.</summary>
    public int MaxRoomsPerNode { get; set; } = 1500;

    /// <summary>A node whose thread pool has kept work waiting longer than this for two seconds takes no new room (zero: never refuses for it).</summary>
    public TimeSpan AdmissionLag { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How often the node measures how long its thread pool keeps work waiting.</summary>
    public TimeSpan LoadProbePeriod { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Notices waiting for one slow connection before it is cut off.</summary>
    public int OutboxLimit { get; set; } = 4096;

    /// <summary>Rooms one user may create in any minute.</summary>
    public int RoomsCreatedPerMinute { get; set; } = 10;

    /// <summary>Rooms created by one user that may exist at once.</summary>
    public int RoomsOpenAtOnce { get; set; } = 3;

    /// <summary>Room property changes one user may send in any second, over all of its connections.</summary>
    public int PropertySetsPerSecond { get; set; } = 10;

    /// <summary>Private chat messages one user may send in any second; past it the sending connection is cut off.</summary>
    public int ChatMessagesPerSecond { get; set; } = 5;

    /// <summary>Private chat messages one user may send to one user in any minute.</summary>
    public int ChatMessagesPerMinuteToOneUser { get; set; } = 30;

    /// <summary>Rooms in one page of the lobby's room list.</summary>
    public int LobbyPageSize { get; set; } = 100;

    public RoomClusterOptions Cluster { get; set; } = new();
}

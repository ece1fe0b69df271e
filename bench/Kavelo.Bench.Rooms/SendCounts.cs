namespace Kavelo.Bench.Rooms;

/// <summary>What became of one worker's sends: scheduled, answered, refused by the service, failed on the way.</summary>
internal sealed class SendCounts
{
    /// <summary>Written by the schedule thread alone.</summary>
    public long Scheduled;
    public long Answered;
    public long Refused;
    public long Failures;
    /// <summary>Sends that found their connection's last one still on its way, and waited with a copy.</summary>
    public long Queued;
    /// <summary>Connections the hub closed or said it would, or that dropped, while the load ran.</summary>
    public long Closed;
    /// <summary>The largest event notice that arrived, as it lay on the wire: its hub message and its WebSocket frame's header (0: none seen).</summary>
    public long NoticeBytes;

    /// <summary>Set once the run's counts are taken: connections that close after that (the servers stopping first) are no news.</summary>
    public volatile bool Finished;

    /// <summary>Every send has its outcome.</summary>
    public bool Settled => Interlocked.Read(ref Answered) + Interlocked.Read(ref Refused) + Interlocked.Read(ref Failures) >= Scheduled;
}

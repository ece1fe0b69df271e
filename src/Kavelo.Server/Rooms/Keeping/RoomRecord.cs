using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Tournaments;

namespace Kavelo.Server.Rooms.Keeping;

/// <summary>
/// What a room keeps in the cluster's storage so that another node can take it up: its members and flags, its
/// properties, its match, how far its notices have gone and the notices still kept for members that come back.
/// </summary>
[GenerateSerializer]
public sealed record RoomRecord
{
    [Id(0)] public bool Exists { get; init; }
    [Id(1)] public string Creator { get; init; } = "";
    [Id(2)] public long CreatedTicks { get; init; }
    [Id(3)] public int MaxPlayers { get; init; }
    [Id(4)] public bool IsOpen { get; init; }
    [Id(5)] public bool IsVisible { get; init; }
    [Id(6)] public bool PublishUserId { get; init; }
    [Id(7)] public Dictionary<string, WireValue> Properties { get; init; } = [];
    [Id(8)] public string[] LobbyKeys { get; init; } = [];
    [Id(9)] public int NextActor { get; init; }
    [Id(10)] public int MasterActor { get; init; }
    [Id(11)] public long Sequence { get; init; }
    [Id(12)] public long ListingVersion { get; init; }
    [Id(13)] public MemberRecord[] Members { get; init; } = [];
    [Id(14)] public StakedRoom? Staked { get; init; }
    [Id(15)] public bool BotsAnnounced { get; init; }
    [Id(16)] public bool RecordStarted { get; init; }
    [Id(17)] public bool RecordEnded { get; init; }
    [Id(18)] public bool EndAnnounced { get; init; }
    [Id(19)] public long? RecordId { get; init; }
    [Id(20)] public RefereeRecord Referee { get; init; } = new();
    [Id(21)] public HistoryRecord History { get; init; } = new();
    [Id(22)] public bool BotsSeatedHeard { get; init; }
}

/// <summary>One member as its room keeps it; <see cref="Address"/> is null while it is away.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberRecord(
    [property: Id(0)] int ActorNumber,
    [property: Id(1)] string UserId,
    [property: Id(2)] string NickName,
    [property: Id(3)] Delivery.MemberAddress? Address,
    [property: Id(4)] DateTimeOffset HeldUntil,
    [property: Id(5)] string? LastRaiseId,
    [property: Id(6)] long LastRaiseSequence);

/// <summary>The referee's match as kept: its set-up, its steps with their exact times, its seed and what is due next.</summary>
[GenerateSerializer]
public sealed record RefereeRecord
{
    [Id(0)] public bool Started { get; init; }
    [Id(1)] public Rules.MatchMode Mode { get; init; }
    [Id(2)] public double ClockSeconds { get; init; }
    [Id(3)] public string[] SeatUsers { get; init; } = [];
    [Id(4)] public bool[] SeatBots { get; init; } = [];
    [Id(5)] public StepRecord[] Steps { get; init; } = [];
    [Id(6)] public string? Seed { get; init; }
    [Id(7)] public string[] StartedMembers { get; init; } = [];
    [Id(8)] public double? StartedAt { get; init; }
    [Id(9)] public int BotWinLogic { get; init; }
    [Id(10)] public bool BotsAllowed { get; init; }
    [Id(11)] public bool Staked { get; init; }
    [Id(12)] public bool BotsSeated { get; init; }
    [Id(13)] public double ShownAt { get; init; }
    [Id(14)] public double? StepDeadline { get; init; }
    [Id(15)] public double? BotAt { get; init; }
}

/// <summary>One accepted step of the match: the rules' step, its time exact (seconds of the service's clock).</summary>
[GenerateSerializer, Immutable]
public readonly record struct StepRecord(
    [property: Id(0)] Rules.PlayStepKind Kind,
    [property: Id(1)] int Seat,
    [property: Id(2)] int Value,
    [property: Id(3)] double At);

/// <summary>The notices a room still keeps for members that come back, packed as the room holds them.</summary>
[GenerateSerializer]
public sealed record HistoryRecord
{
    [Id(0)] public long TrimmedThrough { get; init; }
    [Id(1)] public HistoryEntryRecord[] Entries { get; init; } = [];
}

[GenerateSerializer, Immutable]
public sealed record HistoryEntryRecord(
    [property: Id(0)] byte[] Packed,
    [property: Id(1)] long AtTicks,
    [property: Id(2)] int ExceptActor,
    [property: Id(3)] int NextActor);

using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>
/// A running match's accepted steps so far, for a member coming back to it: the steps' compact text, the service's
/// clock at the first step, and the hash of the seed (the seed itself stays secret until the match is over).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record MatchSteps
{
    [Id(0)] public string Steps { get; init; } = "";
    [Id(1)] public double StartedAt { get; init; }
    [Id(2)] public string SeedHash { get; init; } = "";
}

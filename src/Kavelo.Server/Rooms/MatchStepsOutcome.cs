using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms;

/// <summary>A member's running match steps, or why the room would not give them.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchStepsOutcome(
    [property: Id(0)] string? Refusal,
    [property: Id(1)] MatchSteps? Steps)
{
    public static MatchStepsOutcome Refused(string reason) => new(reason, null);
}

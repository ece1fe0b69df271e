namespace Kavelo.Server.Rooms;

/// <summary>Result of a member's call into its room: a refusal reason, or the sequence number it was given.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomCallOutcome(
    [property: Id(0)] string? Refusal,
    [property: Id(1)] long Sequence)
{
    public static RoomCallOutcome Refused(string reason) => new(reason, 0);
}

using Orleans;

namespace Kavelo.Protocol.Chat;

/// <summary>Another subscriber of a shared channel changed its online status.</summary>
[GenerateSerializer, Immutable]
public sealed record ChatStatusUpdate(
    [property: Id(0)] string UserId,
    [property: Id(1)] int Status,
    [property: Id(2)] string? Message);

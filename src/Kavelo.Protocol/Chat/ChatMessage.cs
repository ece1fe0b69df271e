using Orleans;

namespace Kavelo.Protocol.Chat;

/// <summary>A private message; the sender is stamped by the service.</summary>
[GenerateSerializer, Immutable]
public sealed record ChatMessage(
    [property: Id(0)] string SenderUserId,
    [property: Id(1)] string Text);

namespace Kavelo.Client.Platform;

/// <summary>An event delivered by the room service: its code, its payload (a table of texts to ints or texts, or none) and who raised it.</summary>
public sealed record RoomEvent(byte Code, object? Data, int Sender);

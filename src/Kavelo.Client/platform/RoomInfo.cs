namespace Kavelo.Client.Platform;

/// <summary>A room as the lobby's room list or the current room shows it.</summary>
public sealed record RoomInfo(
    string Name,
    int MaxPlayers,
    int PlayerCount,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object> Properties);

namespace Kavelo.Client.Platform;

/// <summary>How a room is made: seat limit, flags and the properties listed in the lobby.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public bool PublishUserId { get; init; } = true;
    /// <summary>Room properties: text keys to int, text or double values.</summary>
    public Dictionary<string, object> CustomRoomProperties { get; init; } = [];
    /// <summary>The property keys shown to the lobby and matched by random joins.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = [];
}

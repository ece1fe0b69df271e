using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms;

/// <summary>Checks of what clients send; each answers the reason for a refusal, or null.</summary>
internal static class RoomInput
{
    public static string? CheckName(string? name, string what) =>
        name is null ? $"{what} is missing"
        : name.Length > RoomLimits.MaxNameLength ? $"{what} is longer than {RoomLimits.MaxNameLength} characters"
        : name.Any(char.IsControl) ? $"{what} has control characters"
        : null;

    /// <summary>
    /// A copy with the default comparer. MessagePack hands tables over with its own hash-flood-resistant comparer,
    /// which Orleans cannot serialize, so a grain on another node would never receive them.
    /// </summary>
    public static Dictionary<string, WireValue>? Plain(IReadOnlyDictionary<string, WireValue>? table) =>
        table is null ? null : new Dictionary<string, WireValue>(table);

    /// <summary>Event data carries integers and texts only; room properties may also carry floats.</summary>
    public static string? CheckTable(IReadOnlyDictionary<string, WireValue>? table, bool allowNumbers)
    {
        if (table is null)
            return null;
        if (table.Count > RoomLimits.MaxKeys)
            return $"More than {RoomLimits.MaxKeys} keys";
        foreach (var (key, value) in table)
        {
            if (key.Length == 0 || key.Length > RoomLimits.MaxKeyLength)
                return $"Key \"{Shorten(key)}\" must have 1 to {RoomLimits.MaxKeyLength} characters";
            if (value is null || !value.IsWellFormed)
                return $"Value of \"{key}\" is malformed";
            if (value.Kind == WireValueKind.Number && !allowNumbers)
                return $"Value of \"{key}\" must be an integer or a text";
        }
        var size = RoomLimits.MeasurePayload(table);
        return size > RoomLimits.MaxPayloadBytes ? $"Payload of {size} bytes is over the limit of {RoomLimits.MaxPayloadBytes}" : null;
    }

    public static string? CheckCreate(CreateRoomRequest? request)
    {
        if (request is null)
            return "Room options are missing";
        if (!string.IsNullOrEmpty(request.Name) && CheckName(request.Name, "Room name") is { } badName)
            return badName;
        if (request.MaxPlayers is < 0 or > RoomLimits.MaxPlayers)
            return $"Maximum players must be 0 to {RoomLimits.MaxPlayers}";
        if (request.CustomProperties is null || request.LobbyPropertyKeys is null)
            return "Room properties are missing";
        if (request.LobbyPropertyKeys.Count > RoomLimits.MaxKeys || request.LobbyPropertyKeys.Any(k => k is null || k.Length > RoomLimits.MaxKeyLength))
            return "Lobby property keys are malformed";
        return CheckTable(request.CustomProperties, allowNumbers: true);
    }

    public static string? CheckRandom(JoinRandomRequest? request) =>
        request is null ? "Join options are missing"
        : request.MaxPlayers is < 0 or > RoomLimits.MaxPlayers ? $"Maximum players must be 0 to {RoomLimits.MaxPlayers}"
        : request.ExpectedProperties is null ? "Expected properties are missing"
        : CheckTable(request.ExpectedProperties, allowNumbers: true);

    private static string Shorten(string key) => key.Length > 16 ? key[..16] + "…" : key;
}

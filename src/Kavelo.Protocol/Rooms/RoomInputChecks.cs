namespace Kavelo.Protocol.Rooms;

/// <summary>
/// The room service's checks of what clients send, shared by the server and the client's room services so that
/// both refuse the same input; each answers the reason for a refusal, or null.
/// </summary>
public static class RoomInputChecks
{
    public static string? CheckName(string? name, string what) =>
        name is null ? $"{what} is missing"
        : name.Length > RoomLimits.MaxNameLength ? $"{what} is longer than {RoomLimits.MaxNameLength} characters"
        : ShownText.HasHidden(name) ? $"{what} has control characters or direction overrides"
        : null;

    /// <summary>Event data carries integers and texts only; room properties may also carry floats.</summary>
    public static string? CheckTable(IReadOnlyDictionary<string, WireValue>? table, bool allowNumbers)
    {
        if (table is null)
            return null;
        if (table.Count > RoomLimits.MaxKeys)
            return $"More than {RoomLimits.MaxKeys} keys";
        var size = 0;
        // A table's own enumerator is a struct; through the interface it is boxed, on every event.
        if (table is Dictionary<string, WireValue> plain)
        {
            foreach (var (key, value) in plain)
                if (CheckEntry(key, value, allowNumbers, ref size) is { } refusal)
                    return refusal;
        }
        else
        {
            foreach (var (key, value) in table)
                if (CheckEntry(key, value, allowNumbers, ref size) is { } refusal)
                    return refusal;
        }
        return size > RoomLimits.MaxPayloadBytes ? $"Payload of {size} bytes is over the limit of {RoomLimits.MaxPayloadBytes}" : null;
    }

    /// <summary>One key and its value; a sound one adds what it counts to the payload's size.</summary>
    private static string? CheckEntry(string key, WireValue? value, bool allowNumbers, ref int size)
    {
        if (key.Length == 0 || key.Length > RoomLimits.MaxKeyLength)
            return $"Key \"{Shorten(key)}\" must have 1 to {RoomLimits.MaxKeyLength} characters";
        if (value is null || !value.IsWellFormed)
            return $"Value of \"{key}\" is malformed";
        if (value.Kind == WireValueKind.Number && !allowNumbers)
            return $"Value of \"{key}\" must be an integer or a text";
        size += RoomLimits.MeasureEntry(key, value);
        return null;
    }

    public static string? CheckPropertyChanges(IReadOnlyDictionary<string, WireValue>? changes) =>
        changes is null || changes.Count == 0 ? "No properties given" : CheckTable(changes, allowNumbers: true);

    public static string? CheckEventData(IReadOnlyDictionary<string, WireValue>? data) => CheckTable(data, allowNumbers: false);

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

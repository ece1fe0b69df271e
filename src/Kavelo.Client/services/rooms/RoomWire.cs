using Kavelo.Client.Platform;
using Wire = Kavelo.Protocol.Rooms;

namespace Kavelo.Client.Services.Rooms;

/// <summary>Translates between the game's room values (int, text, double) and the room service's wire records.</summary>
internal static class RoomWire
{
    /// <summary>A float is widened to the wire's 64-bit float; what has no wire kind (long, bool, null...) is refused.</summary>
    public static Wire.WireValue ToWire(object? value, string what, string key) => value switch
    {
        int i => Wire.WireValue.Of(i),
        string s => Wire.WireValue.Of(s),
        double d => Wire.WireValue.Of(d),
        float f => Wire.WireValue.Of((double)f),
        _ => throw new ArgumentException($"{what}: '{key}' must be an int, a text or a double, not {value?.GetType().Name ?? "null"}", nameof(value)),
    };

    public static object FromWire(Wire.WireValue value) => value.Kind switch
    {
        Wire.WireValueKind.Int => value.Int,
        Wire.WireValueKind.Number => value.Number,
        _ => value.Text ?? "",
    };

    public static Dictionary<string, Wire.WireValue> ToWire(IReadOnlyDictionary<string, object> table, string what)
    {
        var wire = new Dictionary<string, Wire.WireValue>(StringComparer.Ordinal);
        foreach (var (key, value) in table) wire[key] = ToWire(value, what, key);
        return wire;
    }

    public static Dictionary<string, object> FromWire(IReadOnlyDictionary<string, Wire.WireValue> table)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in table) values[key] = FromWire(value);
        return values;
    }

    public static RoomPlayer Player(Wire.RoomPlayer p) => new(p.ActorNumber, p.UserId, p.NickName, p.IsInactive, p.HeldUntil);

    public static RoomInfo Info(Wire.RoomSnapshot room) => new(room.Name, room.MaxPlayers, room.Players.Count, room.IsOpen, room.IsVisible,
        FromWire(room.Properties));

    public static RoomInfo Info(Wire.RoomListEntry entry) => new(entry.Name, entry.MaxPlayers, entry.PlayerCount, entry.IsOpen, true,
        FromWire(entry.Properties));

    /// <summary>The game's return codes for the service's outcomes.</summary>
    public static RoomFailure Failure(Wire.JoinResult result) => new(result.Code switch
    {
        Wire.RoomReturnCode.NoMatchFound => RoomFailure.NoRandomMatchFound,
        Wire.RoomReturnCode.RoomNotFound => RoomFailure.GameDoesNotExist,
        Wire.RoomReturnCode.RoomFull => RoomFailure.GameFull,
        Wire.RoomReturnCode.RoomClosed => RoomFailure.GameClosed,
        Wire.RoomReturnCode.NameTaken => RoomFailure.GameIdAlreadyExists,
        Wire.RoomReturnCode.ServerBusy => RoomFailure.ServerBusy,
        _ => OtherFailure,
    }, result.Message);

    /// <summary>A refusal the game has no code for (already in a room, malformed request, no connection).</summary>
    public const short OtherFailure = -1;
}

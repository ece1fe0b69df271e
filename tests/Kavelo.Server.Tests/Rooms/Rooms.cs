using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>Room options the tests use, in the game's own shape.</summary>
internal static class Rooms
{
    public const byte Fence = 200;
    /// <summary>A chat message: an event the referee relays as it is, for tests of delivery.</summary>
    public const byte Chat = 20;

    /// <summary>The five matchmaking properties of a public room, made unique per test by the tournament id.</summary>
    public static Dictionary<string, WireValue> Matchmaking(string tournamentId, string players = "4") => new()
    {
        ["SelectedMode"] = WireValue.Of("Classic"),
        ["NumberOfPlayers"] = WireValue.Of(players),
        ["BetAmount"] = WireValue.Of("10"),
        ["tournament_id"] = WireValue.Of(tournamentId),
        ["room_no"] = WireValue.Of(""),
    };

    public static CreateRoomRequest Public(string tournamentId, int maxPlayers = 4) => new()
    {
        MaxPlayers = maxPlayers,
        CustomProperties = Matchmaking(tournamentId, maxPlayers.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        LobbyPropertyKeys = ["SelectedMode", "NumberOfPlayers", "BetAmount", "tournament_id", "room_no"],
        PublishUserId = true,
    };

    public static JoinRandomRequest Random(string tournamentId, int maxPlayers = 4) => new()
    {
        ExpectedProperties = Matchmaking(tournamentId, maxPlayers.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    };

    public static string Unique() => Guid.NewGuid().ToString("N")[..12];
}

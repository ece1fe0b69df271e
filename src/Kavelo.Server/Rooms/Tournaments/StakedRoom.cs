using System.Globalization;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>A tournament room as the server makes it: one room number of one cycle, with exactly the players registered in it.</summary>
[GenerateSerializer, Immutable]
public sealed record StakedRoom(
    [property: Id(0)] long TournamentId,
    [property: Id(1)] long CycleStart,
    [property: Id(2)] string RoomNo,
    [property: Id(3)] int Seats,
    [property: Id(4)] string BetAmount,
    [property: Id(5)] IReadOnlyList<string> Players,
    [property: Id(6)] long BotsFrom)
{
    /// <summary>Room names the server keeps for its tournament rooms; no device may choose one.</summary>
    public const string NamePrefix = "tournament-";

    public string RoomName => string.Create(CultureInfo.InvariantCulture, $"{NamePrefix}{TournamentId}-{CycleStart}-{RoomNo}");

    /// <summary>The same room of the same cycle (the registrations may have changed since).</summary>
    public bool IsSameRoom(StakedRoom other) => TournamentId == other.TournamentId && CycleStart == other.CycleStart && RoomNo == other.RoomNo;
}

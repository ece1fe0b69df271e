namespace Kavelo.Client.Match;

/// <summary>
/// The dice of a finished match as the results screen gets them: the values this device applied, seat by seat in
/// turn order, and, when the room service drew them, the room whose record on the game server is the one to show.
/// </summary>
public sealed record MatchDice(IReadOnlyList<SeatRolls> DeviceRolls, string? ServiceRoom, IReadOnlyDictionary<string, string> SeatNames);

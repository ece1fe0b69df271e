using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>
/// The dice of a finished match as the results screen gets them: the values this device applied, seat by seat in
/// turn order, and, when the room service drew them, the room whose record on the game server is the one to show.
/// </summary>
public sealed record MatchDice(IReadOnlyList<SeatRolls> DeviceRolls, string? ServiceRoom, IReadOnlyDictionary<string, string> SeatNames)
{
    /// <summary>The device's own record of the match, seed revealed; online the record comes from the game server.</summary>
    public PlayRecord? Record { get; init; }
}

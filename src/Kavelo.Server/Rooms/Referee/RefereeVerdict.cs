using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms.Referee;

/// <summary>The referee's answer to one event or roll: refused with a reason, or accepted with the table to relay.</summary>
internal sealed record RefereeVerdict(string? Refusal, IReadOnlyDictionary<string, WireValue>? Relay)
{
    public bool Accepted => Refusal is null;

    public static RefereeVerdict Refuse(string reason) => new(reason, null);

    public static RefereeVerdict Pass(IReadOnlyDictionary<string, WireValue>? data) => new(null, data);
}

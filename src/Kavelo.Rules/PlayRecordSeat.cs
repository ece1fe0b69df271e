using System.Text.Json.Serialization;

namespace Kavelo.Rules;

/// <summary>One seat of a match's record, in turn order: its user id, whether a bot held it, and the name shown.</summary>
public sealed record PlayRecordSeat(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("bot")] bool Bot,
    [property: JsonPropertyName("name")] string Name);

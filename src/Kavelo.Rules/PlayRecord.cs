using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kavelo.Rules;

/// <summary>
/// The record of a whole match as a small JSON file: the seats, the mode and clock, the bots' capture interval, the
/// seed's hash sent at the start, the seed once revealed, and every step (<see cref="PlaySteps"/>). With the seed,
/// anyone can recompute every roll (<see cref="RecordCheck"/>) and play the match again (<see cref="RecordReplay"/>).
/// </summary>
public sealed record PlayRecord
{
    public const int CurrentVersion = 1;

    private static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };

    [JsonPropertyName("v")] public int Version { get; init; } = CurrentVersion;
    [JsonPropertyName("mode")] public MatchMode Mode { get; init; }
    [JsonPropertyName("clock")] public double ClockSeconds { get; init; }
    [JsonPropertyName("botWinLogic")] public int BotWinLogic { get; init; }
    [JsonPropertyName("seats")] public IReadOnlyList<PlayRecordSeat> Seats { get; init; } = [];
    [JsonPropertyName("hash")] public string Hash { get; init; } = "";
    /// <summary>Hex; absent until the match is over.</summary>
    [JsonPropertyName("seed")] public string? Seed { get; init; }
    /// <summary>When play started, in Unix milliseconds.</summary>
    [JsonPropertyName("started")] public long StartedAt { get; init; }
    [JsonPropertyName("steps")] public string Steps { get; init; } = "";
    /// <summary>What the record's owner won, as the results screen said it; absent where nobody told.</summary>
    [JsonPropertyName("prize")] public string? Prize { get; init; }

    /// <summary>The record of a match so far; the seed goes in only when the match is over.</summary>
    public static PlayRecord Of(MatchState state, MatchSeed seed, int botWinLogic, long startedAt, Func<SeatState, string> name) => new()
    {
        Mode = state.Mode,
        ClockSeconds = state.ClockSeconds,
        BotWinLogic = botWinLogic,
        Seats = state.Seats.Select(s => new PlayRecordSeat(s.UserId, s.IsBot, name(s))).ToList(),
        Hash = seed.Hash,
        Seed = state.IsOver ? seed.Hex : null,
        StartedAt = startedAt,
        Steps = PlaySteps.Write(state.Steps),
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The record in the JSON text; a text that is not one throws a <see cref="FormatException"/>.</summary>
    public static PlayRecord FromJson(string json)
    {
        try
        {
            var record = JsonSerializer.Deserialize<PlayRecord>(json, Options) ?? throw new FormatException("the file holds no record");
            if (record.Version != CurrentVersion) throw new FormatException($"a record of version {record.Version} is not one this program reads");
            if (record.Seats is not { Count: >= 2 and <= 4 }) throw new FormatException("a record has 2 to 4 seats");
            return record;
        }
        catch (JsonException e)
        {
            throw new FormatException($"the file is not a match record: {e.Message}", e);
        }
    }

    /// <summary>A fresh match with the record's seats, in the record's turn order.</summary>
    public MatchState NewState()
    {
        var state = new MatchState(Mode, Seats.Select(s => new SeatSetup(s.Id, s.Bot)), ClockSeconds);
        for (var i = 0; i < Seats.Count; i++)
            if (state.Seats[i].UserId != Seats[i].Id)
                throw new FormatException($"the record's seats are not in turn order: seat {i} is {state.Seats[i].UserId}, not {Seats[i].Id}");
        return state;
    }
}

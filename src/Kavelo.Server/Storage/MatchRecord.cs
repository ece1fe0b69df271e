using System.Text.Json;

namespace Kavelo.Server.Storage;

/// <summary>
/// The referee's record of one started match: who was present, the seats, every roll and, once it is over, the
/// ranking with every seat's score. A tournament room's record names the registration room only when the server
/// assigned it and its members were registered there.
/// </summary>
public sealed class MatchRecord
{
    public long Id { get; set; }
    public string RoomName { get; set; } = "";
    public long? TournamentId { get; set; }
    public long? CycleStart { get; set; }
    public string? RoomNo { get; set; }
    public long StartedAt { get; set; }
    /// <summary>JSON array of the user ids present when play started.</summary>
    public string Members { get; set; } = "[]";
    /// <summary>JSON array of the seats' user ids in turn order, bots included.</summary>
    public string Seats { get; set; } = "[]";
    /// <summary>JSON array of [seat, value] pairs in the order rolled.</summary>
    public string Rolls { get; set; } = "[]";
    /// <summary>JSON array of [user id, score] pairs, best first; null while the match goes on.</summary>
    public string? Ranking { get; set; }
    public long? EndedAt { get; set; }
    public string? Ending { get; set; }
    /// <summary>SHA-256 of the match's seed as sent to the members at the start, lower-case hex.</summary>
    public string? SeedHash { get; set; }
    /// <summary>The whole match as a record file (steps, seats, the revealed seed); written when the match is over.</summary>
    public string? Play { get; set; }

    public IReadOnlyList<string> MemberIds => JsonSerializer.Deserialize<string[]>(Members) ?? [];

    public IReadOnlyList<string> SeatIds => JsonSerializer.Deserialize<string[]>(Seats) ?? [];

    public IReadOnlyList<(int Seat, int Value)> RollList =>
        (JsonSerializer.Deserialize<int[][]>(Rolls) ?? []).Select(r => (r[0], r[1])).ToList();

    public IReadOnlyList<(string UserId, int Score)> RankingList =>
        Ranking is null ? [] : (JsonSerializer.Deserialize<JsonElement[][]>(Ranking) ?? []).Select(r => (r[0].GetString()!, r[1].GetInt32())).ToList();

    /// <summary>The user's rank (1 = first) in the finished match, or null.</summary>
    public int? RankOf(string userId)
    {
        var ranking = RankingList;
        for (var i = 0; i < ranking.Count; i++)
            if (ranking[i].UserId == userId) return i + 1;
        return null;
    }

    public static string Json<T>(T value) => JsonSerializer.Serialize(value);
}

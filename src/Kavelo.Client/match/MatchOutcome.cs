namespace Kavelo.Client.Match;

/// <summary>What a finished match hands to the results: the seats by score, the local player's place (−1 when absent) and prize text.</summary>
public sealed record MatchOutcome(IReadOnlyList<OfflinePlayerController> Ranking, int Rank, string Prize, double EndedAt);

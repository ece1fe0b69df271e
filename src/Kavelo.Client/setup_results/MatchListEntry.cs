namespace Kavelo.Client.SetupResults;

/// <summary>One line of "My matches": when, the mode, the seats, the ranking with scores, the player's rank and prize, and where its record is.</summary>
public sealed record MatchListEntry(DateTimeOffset When, string Mode, bool Online, int Seats, string Ranking, int Rank, string Prize, long? MatchId, Kavelo.Rules.PlayRecord? Record);

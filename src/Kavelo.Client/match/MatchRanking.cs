namespace Kavelo.Client.Match;

/// <summary>
/// The final ranking, the same on every device of a match because it reads only what every device computes alike
/// from the same events: best score first; among level scores a seat still in the match before one that left or
/// was put out, then more pawns home, then fewer turns taken, then turn order (user ids in ordinal order).
/// </summary>
public static class MatchRanking
{
    /// <param name="favoured">Offline only, where one device is the whole match: the person ahead of level bots.</param>
    public static List<OfflinePlayerController> Rank(IEnumerable<OfflinePlayerController> seats, string? favoured = null) =>
        seats.OrderByDescending(s => s.playerInfoUIController.PlayerScore)
            .ThenBy(s => s.isOut)
            .ThenByDescending(s => s._userId == favoured)
            .ThenByDescending(s => s.pawns.Count(p => p.path.Length > 0 && p.GetCurrentCell() == p.path[^1]))
            .ThenBy(s => s.turnIndex)
            .ThenBy(s => s._userId, StringComparer.Ordinal)
            .ToList();
}

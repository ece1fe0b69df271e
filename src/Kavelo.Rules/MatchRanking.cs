namespace Kavelo.Rules;

/// <summary>
/// The final ranking: by score, highest first; equal scores in turn order (user ids in ordinal order), so every
/// device and the service name the same seat first.
/// </summary>
public static class MatchRanking
{
    /// <param name="seats">Each seat's user id and score, in any order.</param>
    /// <returns>The positions of <paramref name="seats"/>, best first.</returns>
    public static IReadOnlyList<int> Order(IReadOnlyList<(string UserId, int Score)> seats) =>
        Enumerable.Range(0, seats.Count)
            .OrderByDescending(i => seats[i].Score)
            .ThenBy(i => seats[i].UserId, StringComparer.Ordinal)
            .ThenBy(i => i)
            .ToList();
}

namespace Kavelo.Rules;

/// <summary>
/// The final ranking: every seat still playing (winners included) above every seat that left or was put out, whatever
/// its score; within each group by score, highest first, and equal scores in turn order (user ids in ordinal order),
/// so every device and the service name the same seat first.
/// </summary>
public static class MatchRanking
{
    /// <param name="seats">Each seat's user id and score, in any order; none is out.</param>
    /// <returns>The positions of <paramref name="seats"/>, best first.</returns>
    public static IReadOnlyList<int> Order(IReadOnlyList<(string UserId, int Score)> seats) =>
        Order(seats.Select(s => (s.UserId, s.Score, false)).ToList());

    /// <param name="seats">Each seat's user id, score and whether it left or was put out, in any order.</param>
    /// <returns>The positions of <paramref name="seats"/>, best first.</returns>
    public static IReadOnlyList<int> Order(IReadOnlyList<(string UserId, int Score, bool IsOut)> seats) =>
        Enumerable.Range(0, seats.Count)
            .OrderBy(i => seats[i].IsOut)
            .ThenByDescending(i => seats[i].Score)
            .ThenBy(i => seats[i].UserId, StringComparer.Ordinal)
            .ThenBy(i => i)
            .ToList();
}

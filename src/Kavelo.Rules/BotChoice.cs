namespace Kavelo.Rules;

/// <summary>
/// The bot's pawn choice for a rolled value: the pawns whose arrival is rated highest; among two or more of those a
/// random one, otherwise a random pawn standing off a protected cell (the best-rated one when none does).
/// </summary>
public static class BotChoice
{
    /// <summary>The pawn of <paramref name="seat"/> that plays <paramref name="value"/>; −1 when none can.</summary>
    public static int Choose(MatchState state, int seat, int value, Random random)
    {
        var movable = state.Movable(seat, value);
        if (movable.Count == 0) return -1;
        var s = state.Seats[seat];
        // Asked on every bot move: the ratings and groups live on the stack, at most a pawn each.
        Span<int> ratings = stackalloc int[movable.Count];
        var highest = int.MinValue;
        for (var i = 0; i < movable.Count; i++)
        {
            var p = movable[i];
            ratings[i] = s.Pawns[p] + value < s.Path.Count ? Math.Max(0, state.CellPoint(seat, p, s.Pawns[p] + value)) : 0;
            highest = Math.Max(highest, ratings[i]);
        }
        Span<int> best = stackalloc int[movable.Count];
        var bestCount = 0;
        for (var i = 0; i < movable.Count; i++)
            if (ratings[i] == highest) best[bestCount++] = movable[i];
        if (bestCount >= 2) return best[random.Next(bestCount)];
        Span<int> exposed = stackalloc int[movable.Count];
        var exposedCount = 0;
        foreach (var p in movable)
            if (!BoardGeometry.IsProtected(s.CellOf(p))) exposed[exposedCount++] = p;
        return exposedCount > 0 ? exposed[random.Next(exposedCount)] : best[0];
    }
}

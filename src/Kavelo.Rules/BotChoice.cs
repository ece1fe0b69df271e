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
        var ratings = movable.Select(p => s.Pawns[p] + value < s.Path.Count ? Math.Max(0, state.CellPoint(seat, p, s.Pawns[p] + value)) : 0).ToList();
        var highest = ratings.Max();
        var best = movable.Where((_, i) => ratings[i] == highest).ToList();
        if (best.Count >= 2) return best[random.Next(best.Count)];
        var exposed = movable.Where(p => !BoardGeometry.IsProtected(s.CellOf(p))).ToList();
        return exposed.Count > 0 ? exposed[random.Next(exposed.Count)] : best[0];
    }
}

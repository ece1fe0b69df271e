using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>The bot's logic: its capturing dice values and its pawn choice. Holds no state; one per device.</summary>
public sealed class BotController
{
    public static BotController Instance => Device.Current.GetOrCreate(() => new BotController());

    /// <summary>
    /// On one roll in <c>BotWinLogic</c>, the values that let one of these pawns capture (a value twice when two
    /// pawns can capture with it); otherwise none. Always answers true.
    /// </summary>
    public bool CalculateBotAndSendMove(List<PawnController> pawns, out List<int> values)
    {
        values = [];
        var gameplay = pawns.Count > 0 ? pawns[0].gameplay : null;
        var random = gameplay?.random ?? Random.Shared;
        if (!DiceDraw.BotSearchesCapture(random, GameManager.Instance.BotWinLogic)) return true;
        foreach (var pawn in pawns)
        {
            var index = pawn.GetCurrentIndex();
            if (index < 0) continue;
            for (var v = 1; v <= 6; v++)
            {
                var c = index + v;
                if (c < pawn.path.Length && pawn.path[c].GetCellPoint(pawn) == AppConstants.CellValueWhenCanKillEnemyPawn) values.Add(v);
            }
        }
        return true;
    }

    /// <summary>Picks the bot's pawn among the movable ones and asks for its move.</summary>
    public void ChooseAndMove(OfflinePlayerController seat)
    {
        var movable = seat._moveablePawn;
        if (movable.Count == 0) return;
        var random = seat.gameplay.random;
        // Runs on every bot move: ratings and the best group live in arrays sized for the seat's pawns, not in a
        // dictionary and lists.
        var ratings = new int[movable.Count];
        var group = new PawnController[movable.Count];
        var groupCount = 0;
        var highest = int.MinValue;
        for (var i = 0; i < movable.Count; i++)
        {
            var pawn = movable[i];
            var rating = pawn.GetHighestMoveValue();
            ratings[i] = rating;
            MatchLog.ShowLog($"Highest value for this Pawn is {rating}");
            if (rating > highest)
            {
                highest = rating;
                MatchLog.ShowLog($"Now the Highest Value is   {rating}");
                groupCount = 0;
                group[groupCount++] = pawn;
            }
            else if (rating == highest)
            {
                group[groupCount++] = pawn;
            }
        }
        MatchLog.ShowLog($"Highest Point Count{groupCount}   Highest Point is {highest}");
        PawnController picked;
        if (groupCount >= 2)
        {
            var index = random.Next(groupCount);
            MatchLog.ShowLog($"If Part and the Random Index is    {index}");
            picked = group[index];
        }
        else
        {
            MatchLog.ShowLog("Else Block..............");
            var candidates = 0;
            foreach (var p in movable)
                if (OffProtectedCell(p)) candidates++;
            picked = candidates > 0 ? NthOffProtectedCell(movable, random.Next(candidates)) : movable[Array.IndexOf(ratings, highest)];
        }
        picked.DoBotMove();
    }

    private static bool OffProtectedCell(PawnController pawn) => pawn.GetCurrentCell() is { isProtectedPlace: false };

    private static PawnController NthOffProtectedCell(List<PawnController> pawns, int n)
    {
        foreach (var p in pawns)
            if (OffProtectedCell(p) && n-- == 0) return p;
        throw new InvalidOperationException("fewer pawns off protected cells than counted");
    }
}

using Kavelo.Client.Account;
using Kavelo.Client.Platform;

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
        var r = random.Next(0, 3000);
        var winLogic = GameManager.Instance.BotWinLogic;
        var searches = winLogic == 0 ? r == 0 : r % winLogic == 0;
        if (!searches) return true;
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
        var group = new List<PawnController>();
        var highest = int.MinValue;
        var ratings = new Dictionary<PawnController, int>();
        foreach (var pawn in movable)
        {
            var rating = pawn.GetHighestMoveValue();
            ratings[pawn] = rating;
            MatchLog.ShowErrorLog($"Highest value for this Pawn is {rating}");
            if (rating > highest)
            {
                highest = rating;
                MatchLog.ShowLog($"Now the Highest Value is   {rating}");
                group.Clear();
                group.Add(pawn);
            }
            else if (rating == highest)
            {
                group.Add(pawn);
            }
        }
        MatchLog.ShowLog($"Highest Point Count{group.Count}   Highest Point is {highest}");
        PawnController picked;
        if (group.Count >= 2)
        {
            var index = random.Next(group.Count);
            MatchLog.ShowLog($"If Part and the Random Index is    {index}");
            picked = group[index];
        }
        else
        {
            MatchLog.ShowLog("Else Block..............");
            var candidates = movable.Where(p => p.GetCurrentCell() is { isProtectedPlace: false }).ToList();
            picked = candidates.Count > 0
                ? candidates[random.Next(candidates.Count)]
                : movable.First(p => ratings[p] == highest);
        }
        picked.DoBotMove();
    }
}

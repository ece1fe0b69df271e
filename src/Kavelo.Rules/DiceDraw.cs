namespace Kavelo.Rules;

/// <summary>
/// The game's dice: a bot's die favours 4 to 6; a person facing bots gets at most three sixes and, from the third
/// five on, a lower value instead of a five; a person among people rolls a fair die. The order of the draws from the
/// random source is part of the rule, so a seeded source gives the same values on every run.
/// </summary>
public static class DiceDraw
{
    /// <summary>Each of 4, 5, 6 comes with chance 29/90, each of 1, 2, 3 with chance 1/90.</summary>
    public static int Bot(Random random)
    {
        var value = random.Next(4, 7);
        if (random.Next(0, 30) == random.Next(0, 30)) value = random.Next(1, 4);
        return value;
    }

    public static int Person(Random random, DiceCounters counters, bool facingBots)
    {
        var roll = random.Next(1, 7);
        if (!facingBots) return roll;
        if (roll == 5)
        {
            counters.Fives += 1;
            if (counters.Fives >= 3) roll = random.Next(1, 5);
        }
        else if (roll == 6)
        {
            counters.Sixes += 1;
            if (counters.Sixes >= 4)
            {
                roll = random.Next(1, 6);
                if (roll == 5 && counters.Fives >= 3) roll = random.Next(1, 5);
            }
        }
        return roll;
    }

    /// <summary>Test mode: 6, 6, then a value from 1 to 5, in turn, whoever rolls; <paramref name="sixCount"/> is the device's counter.</summary>
    public static int TestMode(Random random, ref int sixCount)
    {
        if (sixCount is 0 or 1)
        {
            sixCount += 1;
            return 6;
        }
        sixCount = 0;
        return random.Next(1, 6);
    }

    /// <summary>Whether this bot roll looks for a capturing value: one roll in <paramref name="winLogic"/>; with 0, only when the draw is 0.</summary>
    public static bool BotSearchesCapture(Random random, int winLogic)
    {
        var r = random.Next(0, 3000);
        return winLogic == 0 ? r == 0 : r % winLogic == 0;
    }
}

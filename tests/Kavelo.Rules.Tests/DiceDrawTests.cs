/*
 * Samples the dice draws and checks the results by count or range. Seeded generators make a run
 * repeatable, and the state that shapes later draws, DiceCounters or the ref counter, is created
 * by the test and passed to each draw. The capture search is tested with a fixed number instead of
 * a random one.
 */
namespace Kavelo.Rules.Tests;

public class DiceDrawTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_person_facing_bots_never_gets_a_fourth_six_or_plays_a_third_five(int seed)
    {
        var random = new Random(seed);
        var counters = new DiceCounters();
        var values = new List<int>();
        for (var i = 0; i < 600; i++)
        {
            // Read before the draw, because the draw itself may raise the counter to 3.
            var capped = counters.Fives >= 3;
            var value = DiceDraw.Person(random, counters, facingBots: true);
            if (capped) Assert.NotEqual(5, value);
            values.Add(value);
        }
        Assert.Equal(3, values.Count(v => v == 6));
        // Sixes passes 3 although only three sixes came out, so it counts more than the sixes
        // handed to the player.
        Assert.True(counters.Sixes > 3 && counters.Fives >= 3);
    }

    [Fact]
    public void A_person_among_people_rolls_every_face()
    {
        var random = new Random(5);
        var counters = new DiceCounters();
        var faces = Enumerable.Range(0, 600).Select(_ => DiceDraw.Person(random, counters, facingBots: false)).GroupBy(v => v).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(Enumerable.Range(1, 6), f => Assert.InRange(faces[f], 60, 140));
        Assert.Equal(0, counters.Sixes);
    }

    [Fact]
    public void A_bot_rolls_4_to_6_nearly_always()
    {
        var random = new Random(9);
        var values = Enumerable.Range(0, 9000).Select(_ => DiceDraw.Bot(random)).ToList();
        // Low values come about 300 times in 9000, which leaves about 2900 for each of 4, 5 and 6.
        Assert.InRange(values.Count(v => v <= 3), 200, 400);
        Assert.All(new[] { 4, 5, 6 }, f => Assert.InRange(values.Count(v => v == f), 2600, 3200));
    }

    [Fact]
    public void Test_mode_runs_six_six_then_a_lower_value()
    {
        var random = new Random(1);
        var counter = 0;
        var values = Enumerable.Range(0, 9).Select(_ => DiceDraw.TestMode(random, ref counter)).ToList();
        for (var i = 0; i < 9; i++)
            if (i % 3 == 2) Assert.InRange(values[i], 1, 5);
            else Assert.Equal(6, values[i]);
    }

    [Theory]
    [InlineData(1, 3000)]
    [InlineData(4, 750)]
    [InlineData(0, 1)]
    public void The_capture_search_runs_on_one_roll_in_BotWinLogic(int winLogic, int ofThreeThousand)
    {
        // r takes each value from 0 to 2999 once, so a winLogic of 4 gives exactly 3000 / 4 = 750
        // searches.
        var searches = Enumerable.Range(0, 3000).Count(r => DiceDraw.BotSearchesCapture(new FixedRandom(r), winLogic));
        Assert.Equal(ofThreeThousand, searches);
    }

    private sealed class FixedRandom(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => value;
    }
}

/*
 * Calls the DiceDraw methods hundreds or thousands of times, each call with its own ForRoll
 * source, and checks how often each result comes up. A row of Rules names the case the switch runs
 * and the number SeedOf turns into a seed. The seeds are fixed, so the ranges cannot fail by
 * chance from one run to the next.
 */
namespace Kavelo.Rules.Tests;

/// <summary>The dice rules hold when every roll draws from the match's seed, whatever the seed.</summary>
public class SeededDrawTests
{
    /// <summary>
    /// Each byte is cut to eight bits: seed 1 begins 31, 32, 33 and seed 2 begins 62, 63, 64.
    /// </summary>
    private static MatchSeed SeedOf(int n) => new(Enumerable.Range(0, MatchSeed.Length).Select(i => (byte)(n * 31 + i)).ToArray());

    public static TheoryData<string, int> Rules() => new()
    {
        { "person facing bots", 1 }, { "person facing bots", 2 }, { "person facing bots", 3 },
        { "person among people", 1 }, { "person among people", 2 },
        { "bot", 1 }, { "bot", 2 },
        { "capture search", 1 }, { "capture search", 2 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_draw_rules_hold_under_the_seeded_source(string rule, int seedNumber)
    {
        var seed = SeedOf(seedNumber);
        var counters = new DiceCounters();
        switch (rule)
        {
            case "person facing bots":
                {
                    var values = new List<int>();
                    for (var i = 0; i < 600; i++)
                    {
                        // Read before the draw, which may itself raise the counter: the draw that
                        // brings it to 3 may still be a five.
                        var capped = counters.Fives >= 3;
                        var value = DiceDraw.Person(seed.ForRoll(i, 0), counters, facingBots: true);
                        if (capped) Assert.NotEqual(5, value);
                        values.Add(value);
                    }
                    // Only three sixes come out, yet the counter passes 3, so it does not simply
                    // count the sixes handed out.
                    Assert.Equal(3, values.Count(v => v == 6));
                    Assert.True(counters.Sixes > 3 && counters.Fives >= 3);
                    break;
                }
            case "person among people":
                {
                    var faces = Enumerable.Range(0, 600).Select(i => DiceDraw.Person(seed.ForRoll(i, 1), counters, facingBots: false)).ToList();
                    Assert.All(Enumerable.Range(1, 6), f => Assert.InRange(faces.Count(v => v == f), 60, 140));
                    Assert.Equal(0, counters.Sixes);
                    break;
                }
            case "bot":
                {
                    var values = Enumerable.Range(0, 9000).Select(i => DiceDraw.Bot(seed.ForRoll(i, 2))).ToList();
                    // The range centres on 300, one in thirty; the other 8700 split three ways
                    // give about 2900 a face.
                    Assert.InRange(values.Count(v => v <= 3), 200, 400);
                    Assert.All(new[] { 4, 5, 6 }, f => Assert.InRange(values.Count(v => v == f), 2600, 3200));
                    break;
                }
            default:
                {
                    var searches = Enumerable.Range(0, 3000).Count(i => DiceDraw.BotSearchesCapture(seed.ForRoll(i, 3), 4));
                    Assert.InRange(searches, 650, 850);
                    break;
                }
        }
    }
}

/*
 * Checks that a match seed can be published and replayed: its text form reads back, its hash and
 * fingerprint are fixed, and ForRoll gives a generator that depends on the seed, the roll and the
 * seat. The last test measures whether the numbers drawn that way are even.
 */
namespace Kavelo.Rules.Tests;

public class MatchSeedTests
{
    [Fact]
    public void The_hash_is_the_SHA256_of_the_seed_and_the_fingerprint_its_start()
    {
        var seed = new MatchSeed(new byte[MatchSeed.Length]);
        Assert.Equal("66687aadf862bd776c8fc18b8e9f8e20089714856ee233b3902a591d0d5f2925", seed.Hash);
        Assert.Equal("66687aad", MatchSeed.Fingerprint(seed.Hash));
        Assert.Equal(seed.Hex, MatchSeed.Parse(seed.Hex)!.Hex);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("zz00000000000000000000000000000000000000000000000000000000000000")]
    public void A_seed_text_that_is_not_64_hex_digits_is_no_seed(string? text) => Assert.Null(MatchSeed.Parse(text));

    [Fact]
    public void A_roll_draws_the_same_numbers_from_the_same_seed_and_others_from_another_roll_seat_or_seed()
    {
        // A new generator is made on each call, so equal arrays can only come from equal inputs.
        // Sixteen draws out of 1000 make a chance match negligible.
        static int[] Draws(MatchSeed seed, int roll, int seat)
        {
            var random = seed.ForRoll(roll, seat);
            return Enumerable.Range(0, 16).Select(_ => random.Next(0, 1000)).ToArray();
        }
        var seed = SimulatedMatch.Seed;
        Assert.Equal(Draws(seed, 5, 1), Draws(seed, 5, 1));
        Assert.NotEqual(Draws(seed, 5, 1), Draws(seed, 6, 1));
        Assert.NotEqual(Draws(seed, 5, 1), Draws(seed, 5, 2));
        Assert.NotEqual(Draws(seed, 5, 1), Draws(new MatchSeed(new byte[MatchSeed.Length]), 5, 1));
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(0, 3000)]
    [InlineData(4, 7)]
    [InlineData(0, 30)]
    public void Seeded_integers_stay_in_range_and_spread_evenly(int min, int max)
    {
        var counts = new int[max - min];
        const int perValue = 200;
        var draws = perValue * counts.Length;
        for (var roll = 0; roll < draws; roll++)
        {
            // Only the first number of each roll's generator is used, so evenness is tested across
            // rolls. The upper bound is exclusive: 1 to 7 is a die.
            var value = SimulatedMatch.Seed.ForRoll(roll, roll % 4).Next(min, max);
            Assert.InRange(value, min, max - 1);
            counts[value - min]++;
        }
        // Each count is binomial around 200; a bias of a tenth of the range would show far outside this band.
        Assert.All(counts, c => Assert.InRange(c, perValue / 2, perValue * 2));
        var chiSquare = counts.Sum(c => (c - perValue) * (double)(c - perValue) / perValue);
        // Chi-square has a mean near the number of values n and a deviation near the root of 2n.
        // Six deviations are allowed: for n = 6 the limit is about 26.8.
        Assert.InRange(chiSquare, 0, counts.Length + 6 * Math.Sqrt(2.0 * counts.Length));
    }
}

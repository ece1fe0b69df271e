/*
 * Checks the project's seed hash, and the dice source built on it, against the platform's
 * HMACSHA256. One test compares a single hash; the other compares the words drawn from
 * MatchSeed.ForRoll with those of the platform's hashes. Both lay the message out as roll, seat
 * and block, four big-endian bytes each, so a change of layout fails here as surely as a wrong
 * hash.
 */
using System.Security.Cryptography;

namespace Kavelo.Rules.Tests;

public class SeedHmacTests
{
    /// <summary>
    /// The roll 411 is 00 00 01 9B in big-endian, so swapped bytes would change the hash; -1 sets
    /// every bit of a field.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(2, 17, 3, 0)]
    [InlineData(3, 411, 1, 2)]
    [InlineData(4, int.MaxValue, 2, 7)]
    [InlineData(5, -1, -1, -1)]
    public void The_seed_hash_of_a_roll_block_is_the_standard_HMAC_SHA256(int keySeed, int roll, int seat, int block)
    {
        var key = new byte[MatchSeed.Length];
        new Random(keySeed).NextBytes(key);
        var message = new byte[SeedHmac.MessageLength];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(message, roll);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(4), seat);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(8), block);
        var ours = new byte[32];

        new SeedHmac(key).Compute(message, ours);

        Assert.Equal(HMACSHA256.HashData(key, message), ours);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 17, 3)]
    [InlineData(3, 411, 1)]
    [InlineData(4, int.MaxValue, 2)]
    public void A_roll_draws_the_words_of_its_hash_blocks_in_order(int keySeed, int roll, int seat)
    {
        var key = new byte[MatchSeed.Length];
        new Random(keySeed).NextBytes(key);
        // Blocks 0 and 1 of the roll, read as big-endian words: what a verifier recomputes from the revealed seed.
        var expected = new List<uint>();
        for (var block = 0; block < 2; block++)
        {
            var message = new byte[SeedHmac.MessageLength];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(message, roll);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(4), seat);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(8), block);
            var hash = HMACSHA256.HashData(key, message);
            // A 32-byte hash gives eight words, so two blocks give the sixteen that the eight
            // draws below use up.
            for (var i = 0; i < 32; i += 4) expected.Add(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(i)));
        }
        var random = new MatchSeed(key).ForRoll(roll, seat);
        var drawn = new List<uint>();
        // Over the whole range of longs a draw is two words, high word first, with nothing rejected.
        for (var i = 0; i < 8; i++)
        {
            // Subtracting long.MinValue moves the range to start at 0 and relies on wrapping: a
            // draw of 0 becomes 2^63.
            var word64 = (ulong)(random.NextInt64(long.MinValue, long.MaxValue) - long.MinValue);
            drawn.Add((uint)(word64 >> 32));
            drawn.Add((uint)word64);
        }

        Assert.Equal(expected, drawn);
    }
}

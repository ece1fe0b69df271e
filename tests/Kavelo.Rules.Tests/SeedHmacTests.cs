using System.Security.Cryptography;

namespace Kavelo.Rules.Tests;

public class SeedHmacTests
{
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
}

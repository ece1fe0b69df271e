using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Kavelo.Rules;

/// <summary>
/// The random numbers of one roll: 32-bit words of HMAC-SHA256(seed, roll ‖ seat ‖ block) for block 0, 1, …, taken in
/// order; a uniform integer below n rejects words at or above the largest multiple of n, so every value is equally likely.
/// </summary>
internal sealed class SeededRandom : Random
{
    private readonly byte[] _key;
    private readonly byte[] _message = new byte[12];
    private readonly byte[] _block = new byte[32];
    private int _blockNumber;
    private int _used = 32;

    public SeededRandom(byte[] key, int rollIndex, int seat) : base(0)
    {
        _key = key;
        BinaryPrimitives.WriteInt32BigEndian(_message, rollIndex);
        BinaryPrimitives.WriteInt32BigEndian(_message.AsSpan(4), seat);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        return maxValue == minValue ? minValue : (int)(minValue + (long)Below((ulong)((long)maxValue - minValue)));
    }

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return maxValue == 0 ? 0 : (int)Below((ulong)maxValue);
    }

    public override int Next() => (int)Below(int.MaxValue);

    public override long NextInt64(long minValue, long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (ulong)(maxValue - minValue);
        if (range == 0) return minValue;
        if (range <= uint.MaxValue) return minValue + (long)Below(range);
        return minValue + (long)(Word64() % range);
    }

    public override double NextDouble() => (Word64() >> 11) * (1.0 / (1UL << 53));

    protected override double Sample() => NextDouble();

    public override void NextBytes(Span<byte> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = (byte)Word();
    }

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    private ulong Below(ulong n)
    {
        var limit = (1UL << 32) / n * n;
        while (true)
        {
            ulong word = Word();
            if (word < limit) return word % n;
        }
    }

    private ulong Word64() => ((ulong)Word() << 32) | Word();

    private uint Word()
    {
        if (_used == _block.Length)
        {
            BinaryPrimitives.WriteInt32BigEndian(_message.AsSpan(8), _blockNumber++);
            Hmac(_key, _message, _block);
            _used = 0;
        }
        var word = BinaryPrimitives.ReadUInt32BigEndian(_block.AsSpan(_used));
        _used += 4;
        return word;
    }

    // The keyed hash's states are set up once per seed and thread, not per block.
    [ThreadStatic] private static SeedHmac? t_hmac;
    [ThreadStatic] private static byte[]? t_hmacKey;

    private static void Hmac(byte[] key, ReadOnlySpan<byte> message, Span<byte> into)
    {
        if (t_hmac is null || !ReferenceEquals(t_hmacKey, key))
        {
            t_hmac = new SeedHmac(key);
            t_hmacKey = key;
        }
        t_hmac.Compute(message, into);
    }
}

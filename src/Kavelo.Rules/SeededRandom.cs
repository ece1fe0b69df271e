namespace Kavelo.Rules;

/// <summary>
/// The random numbers of one roll: 32-bit words of HMAC-SHA256(seed, roll ‖ seat ‖ block) for block 0, 1, …, taken in
/// order; a uniform integer below n rejects words at or above the largest multiple of n, so every value is equally likely.
/// </summary>
internal sealed class SeededRandom : Random
{
    private readonly byte[] _key;
    private readonly uint _rollIndex;
    private readonly uint _seat;
    private readonly uint[] _block = new uint[8];
    private int _blockNumber;
    private int _used = 8;

    public SeededRandom(byte[] key, int rollIndex, int seat) : base(0)
    {
        _key = key;
        _rollIndex = (uint)rollIndex;
        _seat = (uint)seat;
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
            Hmac(_key, _rollIndex, _seat, (uint)_blockNumber++, _block);
            _used = 0;
        }
        return _block[_used++];
    }

    // The keyed hash's states are set up once per seed and thread, not per block.
    [ThreadStatic] private static SeedHmac? t_hmac;
    [ThreadStatic] private static byte[]? t_hmacKey;

    private static void Hmac(byte[] key, uint rollIndex, uint seat, uint block, Span<uint> into)
    {
        if (t_hmac is null || !ReferenceEquals(t_hmacKey, key))
        {
            t_hmac = new SeedHmac(key);
            t_hmacKey = key;
        }
        t_hmac.Compute(rollIndex, seat, block, into);
    }
}

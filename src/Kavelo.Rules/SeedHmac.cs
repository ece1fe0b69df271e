using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kavelo.Rules;

/// <summary>
/// HMAC-SHA256 of a 32-byte key over the 12-byte messages of <see cref="SeededRandom"/>, computed here: the key's inner
/// and outer states are set up once per seed, so a block costs two compressions and no call into the platform's
/// library (a match draws hundreds of them, and the library's set-up and locks cost more than the hash itself).
/// </summary>
internal sealed class SeedHmac
{
    public const int MessageLength = 12;

    private static readonly uint[] K =
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    private static readonly uint[] Initial = [0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19];

    private readonly uint[] _inner = new uint[8];
    private readonly uint[] _outer = new uint[8];
    // Scratch of one block, kept with the instance (one per thread) so a block zeroes and allocates nothing.
    private readonly uint[] _schedule = new uint[64];
    private readonly uint[] _state = new uint[8];

    public SeedHmac(ReadOnlySpan<byte> key)
    {
        if (key.Length > 64) throw new ArgumentException("a key longer than a block is not used here", nameof(key));
        Span<byte> pad = stackalloc byte[64];
        Initial.CopyTo(_inner, 0);
        Initial.CopyTo(_outer, 0);
        pad.Fill(0x36);
        for (var i = 0; i < key.Length; i++) pad[i] ^= key[i];
        Load(pad);
        Compress(_inner, _schedule);
        pad.Fill(0x5c);
        for (var i = 0; i < key.Length; i++) pad[i] ^= key[i];
        Load(pad);
        Compress(_outer, _schedule);
    }

    /// <summary>Writes HMAC-SHA256(key, message) into <paramref name="into"/> (32 bytes).</summary>
    public void Compute(ReadOnlySpan<byte> message, Span<byte> into)
    {
        if (message.Length != MessageLength) throw new ArgumentException($"a message has {MessageLength} bytes", nameof(message));
        Span<uint> words = stackalloc uint[8];
        Compute(BinaryPrimitives.ReadUInt32BigEndian(message), BinaryPrimitives.ReadUInt32BigEndian(message[4..]), BinaryPrimitives.ReadUInt32BigEndian(message[8..]), words);
        for (var i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(into[(4 * i)..], words[i]);
    }

    /// <summary>
    /// HMAC-SHA256(key, the three words big-endian) as the hash's eight words (the 32 bytes read big-endian four at a time).
    /// </summary>
    // Optimized from the first call: a match's first rolls would otherwise hash through unoptimized code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Compute(uint m0, uint m1, uint m2, Span<uint> into)
    {
        var w = _schedule;
        var state = _state;
        // Inner: the key's block is done; this block is the message, its end mark and the length of 64 + 12 bytes.
        _inner.CopyTo(state, 0);
        w[0] = m0;
        w[1] = m1;
        w[2] = m2;
        w[3] = 0x80000000;
        Array.Clear(w, 4, 11);
        w[15] = (64 + MessageLength) * 8;
        Compress(state, w);
        // Outer: the inner hash, its end mark and the length of 64 + 32 bytes.
        state.AsSpan().CopyTo(w);
        w[8] = 0x80000000;
        Array.Clear(w, 9, 6);
        w[15] = (64 + 32) * 8;
        _outer.CopyTo(state, 0);
        Compress(state, w);
        state.AsSpan().CopyTo(into);
    }

    private void Load(ReadOnlySpan<byte> block)
    {
        for (var i = 0; i < 16; i++) _schedule[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(4 * i)..]);
    }

    /// <summary>One block into the state: the block's 16 words are the schedule's first; the rest is filled here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Compress(uint[] state, uint[] schedule)
    {
        // The schedule's 64 words and the round constants are read without bounds checks: the loops' limits are theirs.
        ref var w = ref MemoryMarshal.GetArrayDataReference(schedule);
        ref var k = ref MemoryMarshal.GetArrayDataReference(K);
        for (var i = 16; i < 64; i++)
        {
            var w15 = Unsafe.Add(ref w, i - 15);
            var w2 = Unsafe.Add(ref w, i - 2);
            var s0 = BitOperations.RotateRight(w15, 7) ^ BitOperations.RotateRight(w15, 18) ^ (w15 >> 3);
            var s1 = BitOperations.RotateRight(w2, 17) ^ BitOperations.RotateRight(w2, 19) ^ (w2 >> 10);
            Unsafe.Add(ref w, i) = Unsafe.Add(ref w, i - 16) + s0 + Unsafe.Add(ref w, i - 7) + s1;
        }
        uint a = state[0], b = state[1], c = state[2], d = state[3], e = state[4], f = state[5], g = state[6], h = state[7];
        // Eight rounds at a time with the roles of the working words turned, so no round moves them about.
        for (var i = 0; i < 64; i += 8)
        {
            Round(a, b, c, ref d, e, f, g, ref h, Unsafe.Add(ref k, i) + Unsafe.Add(ref w, i));
            Round(h, a, b, ref c, d, e, f, ref g, Unsafe.Add(ref k, i + 1) + Unsafe.Add(ref w, i + 1));
            Round(g, h, a, ref b, c, d, e, ref f, Unsafe.Add(ref k, i + 2) + Unsafe.Add(ref w, i + 2));
            Round(f, g, h, ref a, b, c, d, ref e, Unsafe.Add(ref k, i + 3) + Unsafe.Add(ref w, i + 3));
            Round(e, f, g, ref h, a, b, c, ref d, Unsafe.Add(ref k, i + 4) + Unsafe.Add(ref w, i + 4));
            Round(d, e, f, ref g, h, a, b, ref c, Unsafe.Add(ref k, i + 5) + Unsafe.Add(ref w, i + 5));
            Round(c, d, e, ref f, g, h, a, ref b, Unsafe.Add(ref k, i + 6) + Unsafe.Add(ref w, i + 6));
            Round(b, c, d, ref e, f, g, h, ref a, Unsafe.Add(ref k, i + 7) + Unsafe.Add(ref w, i + 7));
        }
        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
        state[4] += e;
        state[5] += f;
        state[6] += g;
        state[7] += h;
    }

    /// <summary>One round: <paramref name="d"/> takes the new e and <paramref name="h"/> the new a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Round(uint a, uint b, uint c, ref uint d, uint e, uint f, uint g, ref uint h, uint kw)
    {
        var t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25)) + (g ^ (e & (f ^ g))) + kw;
        var t2 = (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22)) + ((a & b) | (c & (a | b)));
        d += t1;
        h = t1 + t2;
    }
}

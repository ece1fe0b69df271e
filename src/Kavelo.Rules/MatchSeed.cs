using System.Security.Cryptography;

namespace Kavelo.Rules;

/// <summary>
/// A match's secret seed: 32 bytes drawn at the start, whose SHA-256 every member gets at once and which is revealed
/// at the end. Roll n of seat s draws its randomness from HMAC-SHA256(seed, n ‖ s ‖ block), so the rolls follow from
/// the seed, the roll numbers and the draw rules, and the hash seals the seed before any roll.
/// </summary>
public sealed class MatchSeed
{
    public const int Length = 32;
    /// <summary>The hex digits of the hash shown as the seed's fingerprint.</summary>
    public const int FingerprintLength = 8;

    private readonly byte[] _bytes;

    public MatchSeed(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != Length) throw new ArgumentException($"a seed has {Length} bytes, not {bytes.Length}", nameof(bytes));
        _bytes = bytes.ToArray();
    }

    public static MatchSeed Draw() => new(RandomNumberGenerator.GetBytes(Length));

    /// <summary>The seed from its hex text, or null when the text is not 64 hex digits.</summary>
    public static MatchSeed? Parse(string? hex)
    {
        if (hex is null || hex.Length != Length * 2) return null;
        try
        {
            return new MatchSeed(Convert.FromHexString(hex));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public string Hex => Convert.ToHexStringLower(_bytes);

    /// <summary>The commitment sent before play: SHA-256 of the seed's bytes, as lower-case hex.</summary>
    public string Hash => Convert.ToHexStringLower(SHA256.HashData(_bytes));

    /// <summary>The short form of a hash that the board shows.</summary>
    public static string Fingerprint(string hash) => hash.Length <= FingerprintLength ? hash : hash[..FingerprintLength];

    /// <summary>The random source of one roll: the match's roll number (from 0) and the seat rolling, in turn order.</summary>
    public Random ForRoll(int rollIndex, int seat) => new SeededRandom(_bytes, rollIndex, seat);
}

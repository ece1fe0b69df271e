/*
 * Makes authenticator secrets, derives their codes and checks what a user types. Secrets travel as
 * Base32 text, which Code decodes before hashing the step number. Match runs Code for the
 * neighbouring steps and returns the matching step itself, so a caller can tell which one was
 * used.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Kavelo.Server.Operator;

/// <summary>Time-based one-time codes (RFC 6238 with HMAC-SHA1, six digits, 30-second steps), as authenticator apps make them.</summary>
public static class Totp
{
    public const int StepSeconds = 30;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";

    /// <summary>
    /// Twenty bytes are 160 bits, exactly 32 Base32 characters with no bits left over.
    /// </summary>
    public static string NewSecret() => ToBase32(RandomNumberGenerator.GetBytes(20));

    public static long StepAt(DateTimeOffset at) => at.ToUnixTimeSeconds() / StepSeconds;

    public static string Code(string secret, long step)
    {
        Span<byte> counter = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(counter, step);
        var hash = HMACSHA1.HashData(FromBase32(secret), counter);
        // The low four bits give an offset from 0 to 15, so the four bytes read next end within
        // the 20-byte hash. The mask then clears the sign bit, which keeps the remainder from
        // being negative.
        var offset = hash[^1] & 0x0f;
        var value = (BinaryPrimitives.ReadInt32BigEndian(hash.AsSpan(offset)) & 0x7fffffff) % 1_000_000;
        return value.ToString("000000", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The step whose code matches, one step of clock drift either way, or null.</summary>
    public static long? Match(string secret, string code, DateTimeOffset at)
    {
        code = code.Trim().Replace(" ", "", StringComparison.Ordinal);
        if (code.Length != 6 || !code.All(char.IsAsciiDigit))
            return null;
        var now = StepAt(at);
        // At Unix second 95 the current step is 3, so the codes of steps 2 to 4 match, covering
        // seconds 60 to 149.
        for (var step = now - 1; step <= now + 1; step++)
            if (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Code(secret, step)), Encoding.ASCII.GetBytes(code)))
                return step;
        return null;
    }

    public static string Uri(string account, string secret) =>
        $"otpauth://totp/Kavelo:{System.Uri.EscapeDataString(account)}?secret={secret}&issuer=Kavelo&algorithm=SHA1&digits=6&period={StepSeconds}";

    public static string ToBase32(ReadOnlySpan<byte> data)
    {
        var s = new StringBuilder();
        int buffer = 0, bits = 0;
        foreach (var b in data)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                s.Append(Alphabet[(buffer >> (bits - 5)) & 31]);
                bits -= 5;
            }
        }
        // Left-over bits are filled with zeros on the right and no "=" is added: the single byte
        // 0xFF becomes "74".
        if (bits > 0)
            s.Append(Alphabet[(buffer << (5 - bits)) & 31]);
        return s.ToString();
    }

    public static byte[] FromBase32(string text)
    {
        var bytes = new List<byte>();
        int buffer = 0, bits = 0;
        foreach (var c in text.TrimEnd('=').ToUpperInvariant())
        {
            var value = Alphabet.IndexOf(c);
            if (value < 0)
                throw new FormatException("Not Base32");
            buffer = (buffer << 5) | value;
            bits += 5;
            if (bits >= 8)
            {
                bytes.Add((byte)(buffer >> (bits - 8)));
                bits -= 8;
            }
        }
        // Fewer than eight remaining bits are dropped, being the encoder's filling: "74" carries
        // ten bits and gives back the one byte 0xFF.
        return [.. bytes];
    }
}

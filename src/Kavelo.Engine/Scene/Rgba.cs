/*
 * Holds a colour as four bytes and converts it to and from hex text; WithAlpha and Multiply return
 * new values, and ToString writes eight digits that FromHex reads back as an equal colour.
 */
using System.Globalization;

namespace Kavelo.Engine.Scene;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        byte At(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Each index is the first of two digits, so "#FF8000" gives 255, 128, 0, and six digits
        // leave alpha at 255.
        return new Rgba(At(0), At(2), At(4), s.Length == 8 ? At(6) : (byte)255);
    }

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Channel-wise product, as a tint applies to a colour.</summary>
    public Rgba Multiply(Rgba other) => new(
        (byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Skia's form of the scene's colours, so painters use the screens' own palette.</summary>
public static class RgbaColours
{
    public static SKColor ToSk(this Rgba c) => new(c.R, c.G, c.B, c.A);
}

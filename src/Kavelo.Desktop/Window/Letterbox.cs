namespace Kavelo.Desktop.Window;

/// <summary>
/// Fits the design canvas into a pixel area at the largest uniform scale, centred, with bars on the
/// two sides that are left over. Maps window pixels back to design units for input.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float DesignWidth, float DesignHeight)
{
    public static Letterbox Fit(float designWidth, float designHeight, int pixelWidth, int pixelHeight)
    {
        if (designWidth <= 0 || designHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(designWidth), "the design canvas needs a positive size");
        float scale = Math.Max(0, Math.Min(pixelWidth / designWidth, pixelHeight / designHeight));
        return new Letterbox(scale, (pixelWidth - designWidth * scale) / 2, (pixelHeight - designHeight * scale) / 2, designWidth, designHeight);
    }

    /// <summary>The design point under a pixel; null in the bars or when the window has no area.</summary>
    public (float X, float Y)? ToDesign(float pixelX, float pixelY)
    {
        if (Scale <= 0)
            return null;
        float x = (pixelX - OffsetX) / Scale;
        float y = (pixelY - OffsetY) / Scale;
        if (x < 0 || y < 0 || x > DesignWidth || y > DesignHeight)
            return null;
        return (x, y);
    }

    public (float X, float Y) ToPixels(float designX, float designY) => (OffsetX + designX * Scale, OffsetY + designY * Scale);
}

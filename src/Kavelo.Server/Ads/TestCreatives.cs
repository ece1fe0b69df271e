/*
 * Draws one PNG per known ad format on first request and answers later requests from memory. Png
 * refuses unknown formats before touching the cache, so the names clients send cannot make it grow
 * beyond the known formats.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace Kavelo.Server.Ads;

/// <summary>Pictures drawn by the server for the test units, so a fresh server always has something to show.</summary>
public sealed class TestCreatives
{
    /// <summary>
    /// GetOrAdd may run Draw twice when two first requests meet, but keeps one result; both
    /// drawings are alike, so no lock is needed.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    /// <summary>The PNG of a test creative, or null when there is no such format.</summary>
    public byte[]? Png(string format) => AdFormat.IsKnown(format) ? _pictures.GetOrAdd(format, Draw) : null;

    private static byte[] Draw(string format)
    {
        // The last arm serves the remaining known format, because Png lets no unknown one through.
        var (width, height, top, bottom) = format switch
        {
            AdFormat.Banner => (960, 150, new SKColor(0x9B, 0x30, 0xFF), new SKColor(0x4A, 0x14, 0x8C)),
            AdFormat.Interstitial => (1600, 900, new SKColor(0x00, 0x89, 0x7B), new SKColor(0x00, 0x4D, 0x40)),
            _ => (1600, 900, new SKColor(0xF5, 0x7C, 0x00), new SKColor(0xBF, 0x36, 0x0C)),
        };
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using (var fill = new SKPaint())
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [top, bottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, fill);
        }
        using (var stripes = new SKPaint { Color = new SKColor(255, 255, 255, 28), IsAntialias = true })
        {
            canvas.Save();
            canvas.Skew(-1, 0);
            // The skew moves each point left by its own y, so the bottom edge shifts by the full
            // height; running to width + height keeps the lower right corner striped. For the
            // banner, bars 37.5 wide start every 75 pixels.
            for (var x = 0; x < width + height; x += height / 2)
                canvas.DrawRect(x, 0, height / 4f, height, stripes);
            canvas.Restore();
        }
        using (var frame = new SKPaint { Color = new SKColor(255, 255, 255, 200), Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(4, height / 40f), IsAntialias = true })
            canvas.DrawRoundRect(new SKRect(12, 12, width - 12, height - 12), 24, 24, frame);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}

using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// A painted picture kept for blitting. A large one whose middle rows are wholly opaque (the board, whose only
/// see-through pixels are its rounded corners) keeps those rows apart as an opaque image: Skia copies opaque pixels
/// straight, where blending the same pixels costs about three times as much.
/// </summary>
internal sealed class Raster : IDisposable
{
    // Below this the split saves less than its two extra blits cost.
    private const int SplitArea = 128 * 128;

    private SKImage? _top, _middle, _bottom;
    private int _middleTop, _bottomTop;

    private Raster(SKImage image) => Image = image;

    /// <summary>The whole picture, for blits that scale or turn it.</summary>
    public SKImage Image { get; }

    /// <summary>Whether the opaque middle rows are blitted on their own.</summary>
    public bool IsSplit => _middle is not null;

    public static Raster Of(SKImage image)
    {
        var raster = new Raster(image);
        if (image.Width * image.Height >= SplitArea)
            raster.Split();
        return raster;
    }

    private void Split()
    {
        using var pixmap = Image.PeekPixels();
        if (pixmap is null || pixmap.ColorType != SKColorType.Bgra8888)
            return;
        int width = pixmap.Width, height = pixmap.Height, rowBytes = pixmap.RowBytes;
        var pixels = pixmap.GetPixelSpan();
        int top = 0;
        while (top < height && !Opaque(pixels, top * rowBytes, width))
            top++;
        int bottom = top;
        while (bottom < height && Opaque(pixels, bottom * rowBytes, width))
            bottom++;
        // Only worth it when the opaque band is most of the picture.
        if ((bottom - top) * 2 < height)
            return;
        // Views of the whole picture's own pixels, which live as long as it does: no copy.
        var start = pixmap.GetPixels();
        SKImage? Rows(int from, int to, SKAlphaType alpha) => SKImage.FromPixels(
            new SKImageInfo(width, to - from, SKColorType.Bgra8888, alpha), start + from * rowBytes, rowBytes);
        _middle = Rows(top, bottom, SKAlphaType.Opaque);
        if (_middle is null)
            return;
        _top = top > 0 ? Rows(0, top, SKAlphaType.Premul) : null;
        _bottom = bottom < height ? Rows(bottom, height, SKAlphaType.Premul) : null;
        _middleTop = top;
        _bottomTop = bottom;
    }

    private static bool Opaque(ReadOnlySpan<byte> pixels, int start, int width)
    {
        var line = pixels.Slice(start, width * 4);
        for (int i = 3; i < line.Length; i += 4)
            if (line[i] != 255)
                return false;
        return true;
    }

    /// <summary>Copies the picture onto the canvas at (x, y) in its own pixels, under an identity matrix.</summary>
    public void Blit(SKCanvas canvas, float x, float y, SKPaint? paint)
    {
        if (_middle is null)
        {
            canvas.DrawImage(Image, x, y, SKSamplingOptions.Default, paint);
            return;
        }
        if (_top is not null)
            canvas.DrawImage(_top, x, y, SKSamplingOptions.Default, paint);
        canvas.DrawImage(_middle, x, y + _middleTop, SKSamplingOptions.Default, paint);
        if (_bottom is not null)
            canvas.DrawImage(_bottom, x, y + _bottomTop, SKSamplingOptions.Default, paint);
    }

    public void Dispose()
    {
        _top?.Dispose();
        _middle?.Dispose();
        _bottom?.Dispose();
        Image.Dispose();
    }
}

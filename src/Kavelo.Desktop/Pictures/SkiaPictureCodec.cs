using Kavelo.Client.Platform;
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Decodes PNG and JPEG pictures and encodes JPEG with Skia.</summary>
public sealed class SkiaPictureCodec : IPictureCodec
{
    public ImageData? Decode(byte[] encoded)
    {
        if (encoded.Length == 0)
            return null;
        using var codec = SKCodec.Create(new SKMemoryStream(encoded));
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            return null;
        // The header alone can lie; only a picture whose pixels decode counts.
        using var bitmap = SKBitmap.Decode(codec);
        return bitmap is { Width: > 0, Height: > 0 } ? new ImageData(encoded, bitmap.Width, bitmap.Height) : null;
    }

    public byte[]? EncodeJpeg(ImageData picture, int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var codec = SKCodec.Create(new SKMemoryStream(picture.Encoded));
        if (codec is null)
            return null;
        using var bitmap = SKBitmap.Decode(codec);
        if (bitmap is null)
            return null;
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data?.ToArray();
    }

    /// <summary>
    /// Encodes raw RGBA rows (<paramref name="stride"/> bytes apart) as JPEG, scaled down so the longer side is at
    /// most <paramref name="maxSide"/>; null when the frame is empty or the rows do not fit the buffer.
    /// </summary>
    public static byte[]? EncodeRgbaJpeg(ReadOnlySpan<byte> rgba, int width, int height, int stride, int maxSide, int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        if (width <= 0 || height <= 0 || stride < width * 4 || rgba.Length < (long)stride * (height - 1) + width * 4)
            return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var source = new SKBitmap(info);
        for (int y = 0; y < height; y++)
            rgba.Slice(y * stride, width * 4).CopyTo(source.GetPixelSpan().Slice(y * source.RowBytes, width * 4));
        double scale = Math.Min(1.0, (double)maxSide / Math.Max(width, height));
        int w = Math.Max(1, (int)Math.Round(width * scale)), h = Math.Max(1, (int)Math.Round(height * scale));
        using var scaled = scale < 1 ? source.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell)) : null;
        using var image = SKImage.FromBitmap(scaled ?? source);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data?.ToArray();
    }
}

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
}

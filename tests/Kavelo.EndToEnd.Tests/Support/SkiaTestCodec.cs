/*
 * Gives tests a picture codec that really decodes and encodes, plus a way to make solid-colour PNG
 * input for it.
 */
using Kavelo.Client.Platform;
using SkiaSharp;

namespace Kavelo.EndToEnd.Tests.Support;

/// <summary>Decodes and encodes real pictures with SkiaSharp, as the desktop does, and remembers the JPEG qualities asked for.</summary>
public sealed class SkiaTestCodec : IPictureCodec
{
    public List<int> JpegQualities { get; } = [];

    public ImageData? Decode(byte[] encoded)
    {
        using var bitmap = SKBitmap.Decode(encoded);
        // The image keeps the encoded bytes, not pixels, so EncodeJpeg has to decode them again.
        return bitmap == null ? null : new ImageData(encoded, bitmap.Width, bitmap.Height);
    }

    public byte[]? EncodeJpeg(ImageData image, int quality)
    {
        // Recorded before decoding, so a request that ends in null still counts; the lock keeps
        // concurrent adds from corrupting the list.
        lock (JpegQualities) JpegQualities.Add(quality);
        using var bitmap = SKBitmap.Decode(image.Encoded);
        if (bitmap == null) return null;
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    public static byte[] Png(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

using System.Buffers.Binary;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Services.Pictures;

/// <summary>
/// Recognises PNG and JPEG pictures and reads their size from the headers, without decoding pixels; enough for the
/// client library and headless tests. The desktop decodes with its renderer.
/// </summary>
public sealed class HeaderPictureCodec : IPictureCodec
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public ImageData? Decode(byte[] encoded)
    {
        var size = PngSize(encoded) ?? JpegSize(encoded);
        return size is var (w, h) && w > 0 && h > 0 ? new ImageData(encoded, w, h) : null;
    }

    /// <summary>Without pixels it cannot re-encode: a JPEG passes through as it is, anything else gives null.</summary>
    public byte[]? EncodeJpeg(ImageData picture, int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        return JpegSize(picture.Encoded) != null ? picture.Encoded : null;
    }

    /// <summary>Width and height from the IHDR chunk, which must come first.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 24 || !data[..8].SequenceEqual(PngSignature)) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        return w is > 0 and <= int.MaxValue && h is > 0 and <= int.MaxValue ? ((int)w, (int)h) : null;
    }

    /// <summary>Width and height from the first start-of-frame segment.</summary>
    public static (int Width, int Height)? JpegSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return null;
        var i = 2;
        while (i + 1 < data.Length)
        {
            if (data[i] != 0xFF) return null;
            var marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }
            i += 2;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // markers without a length
            if (marker is 0xD9 or 0xDA) return null; // end of image or start of scan before any frame
            if (i + 2 > data.Length) return null;
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2 || i + length > data.Length) return null;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7) return null;
                int h = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 3)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                return (w, h);
            }
            i += length;
        }
        return null;
    }
}

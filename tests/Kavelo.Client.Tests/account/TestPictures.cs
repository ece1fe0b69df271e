using System.Buffers.Binary;

namespace Kavelo.Client.Tests.Account;

/// <summary>Smallest headers of PNG and JPEG files with a given size (no real pixels: only the header is read).</summary>
internal static class TestPictures
{
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        bytes[24] = 8; // bit depth; colour type, compression, filter, interlace and CRC stay 0
        return bytes;
    }

    /// <summary>SOI, an APP0 segment, a DQT-like segment, then SOF0 (or SOF2 when progressive) with the size.</summary>
    public static byte[] Jpeg(int width, int height, bool progressive = false)
    {
        var s = new List<byte> { 0xFF, 0xD8 };
        s.AddRange([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        s.AddRange([0xFF, 0xFF, 0xDB, 0x00, 0x04, 0x00, 0x01]); // a fill byte before the marker
        s.AddRange([0xFF, progressive ? (byte)0xC2 : (byte)0xC0, 0x00, 0x11, 0x08,
            (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        s.AddRange([0xFF, 0xD9]);
        return [.. s];
    }
}

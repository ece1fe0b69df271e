/*
 * Checks how raw camera rows become a JPEG by building frames in memory and passing them to
 * SkiaPictureCodec.EncodeRgbaJpeg. Frame paints two flat colours, so after decoding the result
 * with SkiaSharp a single pixel from each half shows whether the picture was mirrored, sheared or
 * lost its colours. A second theory passes a buffer of fixed length with dimensions that do not
 * fit it and expects null.
 */
using Kavelo.Desktop.Pictures;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Pictures;

/// <summary>A camera frame's RGBA rows become a JPEG no longer than the asked side, colours and orientation kept.</summary>
public class RgbaJpegTests
{
    /// <summary>Red on the left half, blue on the right, with <paramref name="padding"/> unused bytes ending each row.</summary>
    private static byte[] Frame(int width, int height, int padding)
    {
        // Stride counts bytes, not pixels: 160 pixels with 12 bytes of padding give 652. The test
        // passes the same sum to the encoder.
        int stride = width * 4 + padding;
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var at = y * stride + x * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = x < width / 2 ? ((byte)230, (byte)20, (byte)20, (byte)255) : ((byte)20, (byte)20, (byte)230, (byte)255);
            }
        return rgba;
    }

    [Theory]
    [InlineData(320, 160, 0, 128, 128, 64)]
    [InlineData(160, 320, 12, 128, 64, 128)]
    [InlineData(100, 60, 8, 512, 100, 60)]
    public void Frame_is_scaled_to_the_longer_side_and_keeps_its_halves(int width, int height, int padding, int maxSide, int expectedWidth, int expectedHeight)
    {
        var jpeg = SkiaPictureCodec.EncodeRgbaJpeg(Frame(width, height, padding), width, height, width * 4 + padding, maxSide, 75);

        using var decoded = SKBitmap.Decode(jpeg);
        Assert.Equal(SKEncodedImageFormat.Jpeg, SKCodec.Create(new SKMemoryStream(jpeg!)).EncodedFormat);
        Assert.Equal((expectedWidth, expectedHeight), (decoded.Width, decoded.Height));
        // The quarter points lie far from the seam, where scaling and JPEG compression mix red
        // with blue.
        var left = decoded.GetPixel(expectedWidth / 4, expectedHeight / 2);
        var right = decoded.GetPixel(expectedWidth * 3 / 4, expectedHeight / 2);
        Assert.True(left.Red > 180 && left.Blue < 80, $"left half is {left}");
        Assert.True(right.Blue > 180 && right.Red < 80, $"right half is {right}");
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, 10, 39)]
    [InlineData(10, 11, 40)]
    public void Empty_or_short_frames_give_no_picture(int width, int height, int stride)
    {
        // The 400 bytes hold exactly 10 rows of 10 pixels. The cases are no width, a stride one
        // byte under the 40 a row needs, and 11 rows that would need 440 bytes.
        Assert.Null(SkiaPictureCodec.EncodeRgbaJpeg(new byte[400], width, height, stride, 128, 75));
    }
}

/*
 * Round-trips small generated pictures through SkiaPictureCodec. Encode draws a flat colour with
 * SkiaSharp and returns it in the wanted format, which gives the tests real input without picture
 * files. Decoding must accept PNG and JPEG and answer null for anything else, while re-encoding
 * must respect the quality and reject values outside 1 to 100.
 */
using Kavelo.Client.Platform;
using Kavelo.Desktop.Pictures;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Pictures;

public class SkiaPictureCodecTests
{
    private static byte[] Encode(SKEncodedImageFormat format, int width = 40, int height = 30)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        surface.Canvas.Clear(new SKColor(0x20, 0x80, 0xE0));
        using var image = surface.Snapshot();
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void Decodes_png_and_jpeg_with_their_size(SKEncodedImageFormat format)
    {
        var bytes = Encode(format);
        var picture = new SkiaPictureCodec().Decode(bytes);
        Assert.Equal((40, 30), (picture!.Width, picture.Height));
        // The decoded picture keeps the caller's own array, not a copy, so changing those bytes
        // later would change the picture too.
        Assert.Same(bytes, picture.Encoded);
    }

    [Fact]
    public void Refuses_what_is_not_a_whole_png_or_jpeg()
    {
        var codec = new SkiaPictureCodec();
        Assert.Null(codec.Decode([]));
        Assert.Null(codec.Decode("<html>not a picture</html>"u8.ToArray()));
        // A valid WebP is refused as well: the format decides, not whether Skia could read it.
        Assert.Null(codec.Decode(Encode(SKEncodedImageFormat.Webp)));
        var png = Encode(SKEncodedImageFormat.Png);
        Assert.Null(codec.Decode(png[..30])); // a header with no pixels behind it
    }

    [Fact]
    public void Encodes_jpeg_at_the_quality_asked_for()
    {
        var codec = new SkiaPictureCodec();
        var picture = codec.Decode(Encode(SKEncodedImageFormat.Png, 200, 150))!;
        var high = codec.EncodeJpeg(picture, 95)!;
        var upload = codec.EncodeJpeg(picture, 75)!;

        Assert.Equal(new byte[] { 0xFF, 0xD8 }, upload[..2]);
        Assert.Equal((200, 150), (codec.Decode(upload)!.Width, codec.Decode(upload)!.Height));
        // Size stands in for quality here: the same 200 x 150 picture must take fewer bytes at 75
        // than at 95.
        Assert.True(upload.Length < high.Length, $"quality 75 gave {upload.Length} bytes, 95 gave {high.Length}");
        Assert.Throws<ArgumentOutOfRangeException>(() => codec.EncodeJpeg(picture, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => codec.EncodeJpeg(picture, 101));
        // Bytes that are no picture give null, whereas a bad quality throws.
        Assert.Null(codec.EncodeJpeg(new ImageData([1, 2, 3], 1, 1), 75));
    }
}

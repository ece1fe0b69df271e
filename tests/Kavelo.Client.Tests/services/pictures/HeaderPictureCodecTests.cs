using Kavelo.Client.Platform;
using Kavelo.Client.Services.Pictures;
using Kavelo.Client.Tests.Account;

namespace Kavelo.Client.Tests.Services.Pictures;

public sealed class HeaderPictureCodecTests
{
    public static TheoryData<string, byte[], int, int> Pictures => new()
    {
        { "png", TestPictures.Png(640, 480), 640, 480 },
        { "baseline jpeg", TestPictures.Jpeg(1024, 768), 1024, 768 },
        { "progressive jpeg", TestPictures.Jpeg(128, 300, progressive: true), 128, 300 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Size_is_read_from_the_header(string kind, byte[] bytes, int width, int height)
    {
        var image = new HeaderPictureCodec().Decode(bytes);
        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Width, image.Height));
        // Compares references, so the codec has to hand on the same array, not a copy.
        Assert.Same(bytes, image.Encoded);
        // The kind only names the row in the test results; this line puts the parameter to use.
        Assert.NotEmpty(kind);
    }

    /// <summary>
    /// The rows break off at different stages. A PNG cut to 20 bytes, for one, still holds its
    /// width but ends before its height.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "html", "<html></html>"u8.ToArray() },
        { "empty", [] },
        { "png cut short", TestPictures.Png(10, 10)[..20] },
        { "png of no size", TestPictures.Png(0, 10) },
        { "jpeg cut before its frame", TestPictures.Jpeg(10, 10)[..22] },
        { "jpeg with a broken segment", [0xFF, 0xD8, 0x12, 0x34] },
        { "gif", "GIF89a\u0001\0\u0001\0"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Anything_else_is_not_a_picture(string kind, byte[] bytes)
    {
        Assert.Null(new HeaderPictureCodec().Decode(bytes));
        Assert.NotEmpty(kind);
    }
}

/*
 * Checks how Letterbox fits a 1920 by 1080 canvas into a window and maps points between pixels and
 * design units.
 */
using Kavelo.Desktop.Window;

namespace Kavelo.Desktop.Tests.Window;

public class LetterboxTests
{
    /// <summary>
    /// The smaller ratio wins: for 1000 by 1000 it is 1000/1920, the picture is 562.5 high, and
    /// (1000 - 562.5) / 2 leaves 218.75 above.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 0f, 0f)]
    [InlineData(1280, 720, 2f / 3, 0f, 0f)]
    [InlineData(3840, 2160, 2f, 0f, 0f)]
    [InlineData(1000, 1000, 1000f / 1920, 0f, 218.75f)]   // bars above and below
    [InlineData(2560, 1080, 1f, 320f, 0f)]                // bars left and right
    public void Fits_the_design_canvas_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(1920, 1080, width, height);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 2);
        Assert.Equal(offsetY, box.OffsetY, 2);
    }

    [Fact]
    public void Maps_pixels_to_design_units_and_back_and_refuses_the_bars()
    {
        var box = Letterbox.Fit(1920, 1080, 2560, 1080);

        // The left bar is 320 wide at scale 1, so pixel 1280 maps to 960, while 100 and 2500 lie
        // in the bars.
        Assert.Equal((960f, 540f), box.ToDesign(1280, 540));
        Assert.Equal((0f, 0f), box.ToDesign(320, 0));
        Assert.Null(box.ToDesign(100, 500));
        Assert.Null(box.ToDesign(2500, 500));
        Assert.Equal((1280f, 540f), box.ToPixels(960, 540));
    }

    [Fact]
    public void A_window_with_no_area_maps_nothing()
    {
        // A scale of 0 cannot be divided by, so ToDesign has to give null here.
        var box = Letterbox.Fit(1920, 1080, 0, 0);

        Assert.Equal(0, box.Scale);
        Assert.Null(box.ToDesign(0, 0));
    }
}

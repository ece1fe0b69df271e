/*
 * Runs the board preview scene on a headless device and checks both what is drawn and how it
 * behaves over time. Start registers the scene and loads it at once, after which each test
 * advances the host's clock before looking. One test saves a frame through the fixture's shared
 * renderer and reads the PNG back, the other inspects nodes directly and needs no rendering.
 */
using Kavelo.Client.Platform;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Preview;
using Kavelo.Desktop.Rendering;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Rendering;

public class BoardPreviewRenderTests(RenderFixture fixture) : IClassFixture<RenderFixture>
{
    private static HeadlessHost Start()
    {
        var host = new HeadlessHost();
        host.Device.Scenes.Register(BoardPreview.SceneName, BoardPreview.Build);
        host.Device.Scenes.LoadSceneNow(BoardPreview.SceneName);
        return host;
    }

    [Fact]
    public void Board_mid_match_renders_to_a_png_with_the_board_centred_in_the_window()
    {
        var host = Start();
        host.RunFor(2);
        using var offscreen = new OffscreenRenderer(fixture.Renderer, 1280, 720);
        var path = Path.Combine(Path.GetTempPath(), "kavelo-board-preview.png");

        offscreen.SavePng(host.Device, path);

        using var frame = SKBitmap.Decode(path);
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        // The 1000-unit board at two thirds scale spans x 307..973, y 27..693; its yards sit in the corners.
        SKColor At(float col, float row) => frame.GetPixel((int)(307 + col * 666.7f / 15), (int)(27 + row * 666.7f / 15));
        // A third of a cell in from the corner is pixel (320, 40), inside the first yard; 14.7
        // cells reach (960, 680) in the opposite one.
        Assert.Equal(SeatPalette.Colour(1), At(0.3f, 0.3f));
        Assert.Equal(SeatPalette.Colour(3), At(14.7f, 14.7f));
        Assert.Equal(16, host.Device.Scenes.Root!.SelfAndDescendants().Count(n => n.Name.StartsWith("pawn ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_seat_on_turn_drains_its_ring_and_a_clicked_pawn_walks_the_rolled_cells()
    {
        var host = Start();
        host.RunFor(3);
        var ring = host.Find("seat display 0").Find("timer ring")!.RequireComponent<Picture>();
        // Three of the turn's 15 seconds are gone, so 0.8 of the ring is left, compared to two
        // decimals.
        Assert.Equal(1 - 3 / 15f, ring.FillAmount, 2);
        Assert.False(host.Find("seat display 1").Find("timer ring")!.ActiveSelf);

        var pawn = host.Find("pawn 2-1"); // seat 2 stands 12 steps along its path
        host.Click("pawn 2-1");
        // Three steps of 0.25 seconds, with 0.1 to spare, take the pawn from step 12 to step 15.
        host.RunFor(3 * 0.25 + 0.1); // the preview's roll starts at 3
        Assert.Equal(BoardPreview.PawnPosition(2, 15), pawn.Position);
    }
}

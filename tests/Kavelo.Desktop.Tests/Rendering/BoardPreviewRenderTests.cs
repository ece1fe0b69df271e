using Kavelo.Client.Platform;
using Kavelo.Desktop.Preview;
using Kavelo.Desktop.Rendering;

namespace Kavelo.Desktop.Tests.Rendering;

public class BoardPreviewRenderTests(RenderFixture fixture) : IClassFixture<RenderFixture>
{
    [Fact]
    public void Board_mid_match_renders_to_a_png()
    {
        var host = new HeadlessHost();
        host.Device.Scenes.Register(BoardPreview.SceneName, BoardPreview.Build);
        host.Device.Scenes.LoadSceneNow(BoardPreview.SceneName);
        host.RunFor(2);
        using var offscreen = new OffscreenRenderer(fixture.Renderer, 1280, 720);

        offscreen.SavePng(host.Device, Path.Combine(Path.GetTempPath(), "kavelo-board-preview.png"));

        Assert.True(File.Exists(Path.Combine(Path.GetTempPath(), "kavelo-board-preview.png")));
    }
}

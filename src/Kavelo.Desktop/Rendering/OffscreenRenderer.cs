using Kavelo.Client.Platform;
using SkiaSharp;

namespace Kavelo.Desktop.Rendering;

/// <summary>Renders a device's scene onto an offscreen surface with the window's own renderer: for tests, snapshots and the benchmark.</summary>
public sealed class OffscreenRenderer : IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly SKSurface _surface;

    public OffscreenRenderer(SceneRenderer renderer, int width, int height)
    {
        _renderer = renderer;
        Width = width;
        Height = height;
        _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Skia could not make a {width}x{height} offscreen surface");
    }

    public int Width { get; }
    public int Height { get; }
    public SceneRenderer Renderer => _renderer;

    /// <summary>Draws one frame of the device's current tree.</summary>
    public void Render(Device device)
    {
        _renderer.Render(device, _surface.Canvas, Width, Height);
        _surface.Flush();
    }

    public SKImage Snapshot() => _surface.Snapshot();

    /// <summary>Draws a frame and writes it as a PNG file.</summary>
    public void SavePng(Device device, string path)
    {
        Render(device);
        using var image = Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("Skia could not encode the frame as PNG");
        File.WriteAllBytes(path, png.ToArray());
    }

    /// <summary>The colour of one pixel of the last frame.</summary>
    public SKColor PixelAt(int x, int y)
    {
        using var image = Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }

    public void Dispose() => _surface.Dispose();
}

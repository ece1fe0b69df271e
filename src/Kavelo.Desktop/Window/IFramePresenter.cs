using SkiaSharp;

namespace Kavelo.Desktop.Window;

/// <summary>Gets a frame drawn by Skia onto the window.</summary>
internal interface IFramePresenter : IDisposable
{
    string Description { get; }
    bool HasVsync { get; }

    /// <summary>Draws one frame of the given pixel size through the callback and shows it.</summary>
    void Present(int width, int height, Action<SKCanvas, int, int> draw);
}

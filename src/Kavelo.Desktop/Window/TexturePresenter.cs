using Kavelo.Desktop.Sdl;
using SDL;
using SkiaSharp;

namespace Kavelo.Desktop.Window;

/// <summary>Skia draws on the CPU straight into a streaming texture's pixels, which SDL's software renderer shows.</summary>
internal sealed unsafe class TexturePresenter : IFramePresenter
{
    private SDL_Renderer* _renderer;
    private SDL_Texture* _texture;
    private int _textureWidth, _textureHeight;

    private TexturePresenter(SDL_Renderer* renderer, bool vsync)
    {
        _renderer = renderer;
        HasVsync = vsync;
    }

    public bool HasVsync { get; }
    public string Description => $"CPU raster through the '{SDL3.SDL_GetRendererName(_renderer) ?? "unknown"}' renderer";

    public static TexturePresenter Create(SDL_Window* window, Action<string> log)
    {
        // The frame is already drawn: SDL's software renderer copies it to the window as it is, with no OpenGL
        // driver loaded for the copy, neither for the renderer nor behind the window's own pixels.
        SdlCheck.Ok(SDL3.SDL_SetHint(SDL3.SDL_HINT_FRAMEBUFFER_ACCELERATION, "0"));
        var renderer = SdlCheck.NotNull(SDL3.SDL_CreateRenderer(window, "software"));
        bool vsync = SDL3.SDL_SetRenderVSync(renderer, 1);
        if (!vsync)
            log($"No vsync, frames are paced by the clock: {SdlCheck.Failure("SDL_SetRenderVSync(renderer, 1)").Message}");
        return new TexturePresenter(renderer, vsync);
    }

    public void Present(int width, int height, Action<SKCanvas, int, int> draw)
    {
        EnsureTexture(width, height);
        IntPtr pixels;
        int pitch;
        SdlCheck.Ok(SDL3.SDL_LockTexture(_texture, null, &pixels, &pitch));
        try
        {
            // SDL's ARGB8888 is Skia's BGRA8888 in memory on little-endian machines.
            var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info, pixels, pitch)
                ?? throw new InvalidOperationException($"Skia could not wrap a {width}x{height} texture");
            draw(surface.Canvas, width, height);
            surface.Flush();
        }
        finally
        {
            SDL3.SDL_UnlockTexture(_texture);
        }
        SdlCheck.Ok(SDL3.SDL_RenderTexture(_renderer, _texture, null, null));
        SdlCheck.Ok(SDL3.SDL_RenderPresent(_renderer));
    }

    private void EnsureTexture(int width, int height)
    {
        if (_texture != null && width == _textureWidth && height == _textureHeight)
            return;
        if (_texture != null)
            SDL3.SDL_DestroyTexture(_texture);
        _texture = SdlCheck.NotNull(SDL3.SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888,
            SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, width, height));
        SdlCheck.Ok(SDL3.SDL_SetTextureScaleMode(_texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST));
        _textureWidth = width;
        _textureHeight = height;
    }

    public void Dispose()
    {
        if (_texture != null)
            SDL3.SDL_DestroyTexture(_texture);
        if (_renderer != null)
            SDL3.SDL_DestroyRenderer(_renderer);
        _texture = null;
        _renderer = null;
    }
}

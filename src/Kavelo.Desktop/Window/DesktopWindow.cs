using Kavelo.Desktop.Sdl;
using SDL;
using SkiaSharp;

namespace Kavelo.Desktop.Window;

/// <summary>
/// The SDL3 window: resizable, high-DPI aware, F11 full screen. Each frame is drawn by Skia straight into
/// a streaming texture's pixels (a CPU raster surface) and shown through the SDL renderer.
/// </summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    private SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private SDL_Texture* _texture;
    private int _textureWidth, _textureHeight;
    private readonly Dictionary<CursorKind, IntPtr> _cursors = new();
    private CursorKind _cursor = CursorKind.Arrow;

    private DesktopWindow(SDL_Window* window, SDL_Renderer* renderer, bool vsync)
    {
        _window = window;
        _renderer = renderer;
        HasVsync = vsync;
    }

    public bool HasVsync { get; }
    public string RendererName => SDL3.SDL_GetRendererName(_renderer) ?? "unknown";

    public static DesktopWindow Create(string title, int width, int height, Action<string> log)
    {
        SdlCheck.Ok(SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO));
        // A match can run for many minutes without input: keep the display awake for the whole run.
        SdlCheck.Ok(SDL3.SDL_DisableScreenSaver());
        var window = SdlCheck.NotNull(SDL3.SDL_CreateWindow(title, width, height,
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY));
        var renderer = SDL3.SDL_CreateRenderer(window, (Utf8String)null);
        if (renderer == null)
        {
            var error = SdlCheck.Failure("SDL_CreateRenderer(window, null)");
            SDL3.SDL_DestroyWindow(window);
            throw error;
        }
        bool vsync = SDL3.SDL_SetRenderVSync(renderer, 1);
        if (!vsync)
            log($"No vsync, frames are paced by the clock: {SdlCheck.Failure("SDL_SetRenderVSync(renderer, 1)").Message}");
        var created = new DesktopWindow(window, renderer, vsync);
        log($"Window open on the '{SDL3.SDL_GetCurrentVideoDriver()}' video driver with the '{created.RendererName}' renderer");
        return created;
    }

    /// <summary>The drawable size in pixels (larger than the window size on high-DPI screens).</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SdlCheck.Ok(SDL3.SDL_GetWindowSizeInPixels(_window, &w, &h));
            return (w, h);
        }
    }

    /// <summary>Pixels per window coordinate: mouse events come in window coordinates.</summary>
    public float PixelDensity
    {
        get
        {
            float density = SDL3.SDL_GetWindowPixelDensity(_window);
            if (density <= 0)
                throw SdlCheck.Failure("SDL_GetWindowPixelDensity(_window)");
            return density;
        }
    }

    public SDL_WindowFlags Flags => SDL3.SDL_GetWindowFlags(_window);
    public bool IsFullscreen => (Flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
    public bool HasFocus => (Flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
    public bool IsMinimized => (Flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    public void ToggleFullscreen() => SdlCheck.Ok(SDL3.SDL_SetWindowFullscreen(_window, !IsFullscreen));

    /// <summary>Draws attention to the window when it is in the background (the desktop's stand-in for vibration).</summary>
    public void Flash()
    {
        if (!HasFocus)
            SdlCheck.Ok(SDL3.SDL_FlashWindow(_window, SDL_FlashOperation.SDL_FLASH_BRIEFLY));
    }

    /// <summary>Shows the given cursor; the system cursors are made on first use and kept.</summary>
    public void SetCursor(CursorKind kind)
    {
        if (kind == _cursor)
            return;
        if (!_cursors.TryGetValue(kind, out var cursor))
        {
            var id = kind switch
            {
                CursorKind.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
                CursorKind.Text => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
                _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            };
            cursor = (IntPtr)SdlCheck.NotNull(SDL3.SDL_CreateSystemCursor(id));
            _cursors[kind] = cursor;
        }
        SdlCheck.Ok(SDL3.SDL_SetCursor((SDL_Cursor*)cursor));
        _cursor = kind;
    }

    /// <summary>Sets the window's icon from premultiplied BGRA pixels.</summary>
    public void SetIcon(SKBitmap icon)
    {
        var surface = SdlCheck.NotNull(SDL3.SDL_CreateSurfaceFrom(icon.Width, icon.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, icon.GetPixels(), icon.RowBytes));
        try
        {
            SdlCheck.Ok(SDL3.SDL_SetWindowIcon(_window, surface));
        }
        finally
        {
            SDL3.SDL_DestroySurface(surface);
        }
    }

    public void StartTextInput() => SdlCheck.Ok(SDL3.SDL_StartTextInput(_window));

    public void StopTextInput() => SdlCheck.Ok(SDL3.SDL_StopTextInput(_window));

    /// <summary>Tells the input method where the caret is, in window coordinates, so its candidate box sits beside it.</summary>
    public void SetTextInputArea(int x, int y, int width, int height, int cursor)
    {
        var rect = new SDL_Rect { x = x, y = y, w = width, h = height };
        SdlCheck.Ok(SDL3.SDL_SetTextInputArea(_window, &rect, cursor));
    }

    /// <summary>Draws one frame: the callback paints onto a canvas the size of the drawable in pixels.</summary>
    public void Present(Action<SKCanvas, int, int> draw)
    {
        var (width, height) = PixelSize;
        if (width <= 0 || height <= 0)
            return;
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
            surface.Canvas.Flush();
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
        foreach (var cursor in _cursors.Values)
            SDL3.SDL_DestroyCursor((SDL_Cursor*)cursor);
        _cursors.Clear();
        if (_texture != null)
            SDL3.SDL_DestroyTexture(_texture);
        if (_renderer != null)
            SDL3.SDL_DestroyRenderer(_renderer);
        if (_window != null)
            SDL3.SDL_DestroyWindow(_window);
        _texture = null;
        _renderer = null;
        _window = null;
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }
}

using Kavelo.Desktop.Sdl;
using SDL;
using SkiaSharp;

namespace Kavelo.Desktop.Window;

/// <summary>
/// The SDL3 window: resizable, high-DPI aware, F11 full screen. Frames are drawn by Skia on the GPU through
/// OpenGL where a hardware driver is there, otherwise on the CPU into a texture the SDL renderer shows.
/// </summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    private SDL_Window* _window;
    private IFramePresenter? _presenter;
    private readonly Dictionary<CursorKind, IntPtr> _cursors = new();
    private CursorKind _cursor = CursorKind.Arrow;

    private DesktopWindow(SDL_Window* window, IFramePresenter presenter)
    {
        _window = window;
        _presenter = presenter;
    }

    /// <summary>The native window, for dialogs that sit on it.</summary>
    internal SDL_Window* Handle => _window;

    public bool HasVsync => _presenter?.HasVsync ?? false;
    public string Drawing => _presenter?.Description ?? "nothing";

    /// <summary>Opens the window; <paramref name="renderer"/> is "gpu", "cpu" or null to choose (GPU when it is hardware).</summary>
    public static DesktopWindow Create(string title, int width, int height, string? renderer, Action<string> log)
    {
        SdlCheck.Ok(SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO));
        // A match can run for many minutes without input: keep the display awake for the whole run.
        SdlCheck.Ok(SDL3.SDL_DisableScreenSaver());
        bool tryGpu = renderer == "gpu" || (renderer != "cpu" && MayHaveGpu());
        if (!tryGpu && renderer != "cpu")
            log("No graphics device in /dev, drawing on the CPU");
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (tryGpu)
        {
            SdlCheck.Ok(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8));
            flags |= SDL_WindowFlags.SDL_WINDOW_OPENGL;
        }
        var window = SDL3.SDL_CreateWindow(title, width, height, flags);
        if (window == null && tryGpu)
        {
            log($"No OpenGL window, drawing on the CPU: {SdlCheck.Failure("SDL_CreateWindow(title, width, height, flags)").Message}");
            tryGpu = false;
            window = SDL3.SDL_CreateWindow(title, width, height, flags & ~SDL_WindowFlags.SDL_WINDOW_OPENGL);
        }
        SdlCheck.NotNull(window);
        try
        {
            IFramePresenter? presenter = tryGpu ? GlPresenter.TryCreate(window, renderer == "gpu", log) : null;
            if (presenter is null)
            {
                if (tryGpu)
                {
                    // The CPU draws every frame from here on: a window without OpenGL, and the OpenGL library let
                    // go, keep its driver out of the process (a software one holds some 100 MB).
                    SDL3.SDL_DestroyWindow(window);
                    window = null;
                    SDL3.SDL_GL_UnloadLibrary();
                    window = SdlCheck.NotNull(SDL3.SDL_CreateWindow(title, width, height, flags & ~SDL_WindowFlags.SDL_WINDOW_OPENGL));
                }
                presenter = TexturePresenter.Create(window, log);
            }
            var created = new DesktopWindow(window, presenter);
            log($"Window open on the '{SDL3.SDL_GetCurrentVideoDriver()}' video driver, drawing with {created.Drawing}");
            return created;
        }
        catch
        {
            if (window != null)
                SDL3.SDL_DestroyWindow(window);
            throw;
        }
    }

    /// <summary>
    /// False when Linux shows no graphics device: OpenGL there can only be a software one, which the CPU path beats,
    /// and merely asking it its name would load its driver (some 50 MB that stay resident).
    /// </summary>
    private static bool MayHaveGpu()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        return (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any())
            || File.Exists("/dev/nvidia0");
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
        if (width <= 0 || height <= 0 || _presenter is null)
            return;
        _presenter.Present(width, height, draw);
    }

    public void Dispose()
    {
        foreach (var cursor in _cursors.Values)
            SDL3.SDL_DestroyCursor((SDL_Cursor*)cursor);
        _cursors.Clear();
        _presenter?.Dispose();
        _presenter = null;
        if (_window != null)
            SDL3.SDL_DestroyWindow(_window);
        _window = null;
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }
}

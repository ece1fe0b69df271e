/*
 * Draws frames with Skia on the GPU, straight into the window's own OpenGL framebuffer. TryCreate
 * makes the OpenGL context current, decides from the driver's renderer name whether the GPU is
 * worth using, and builds the Skia context on top. A null result tells DesktopWindow to fall back
 * to TexturePresenter. Present then reuses one Skia surface until the pixel size changes, and
 * relies on the context still being current on the calling thread, since it does not make it
 * current itself.
 */
using System.Runtime.InteropServices;
using Kavelo.Desktop.Sdl;
using SDL;
using SkiaSharp;

namespace Kavelo.Desktop.Window;

/// <summary>Skia draws on the GPU into the window's OpenGL framebuffer.</summary>
internal sealed unsafe class GlPresenter : IFramePresenter
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlRgba8 = 0x8058;

    private readonly SDL_Window* _window;
    private SDL_GLContextState* _gl;
    private GRContext? _context;
    private GRBackendRenderTarget? _target;
    private SKSurface? _surface;
    private readonly string _rendererName;

    private GlPresenter(SDL_Window* window, SDL_GLContextState* gl, GRContext context, string rendererName, bool vsync)
    {
        _window = window;
        _gl = gl;
        _context = context;
        _rendererName = rendererName;
        HasVsync = vsync;
    }

    public bool HasVsync { get; }
    public string Description => $"GPU through OpenGL on '{_rendererName}'";

    /// <summary>
    /// A GPU presenter, or null when the window has no usable OpenGL or only a software one (which the
    /// CPU path beats), unless the GPU is forced.
    /// </summary>
    public static GlPresenter? TryCreate(SDL_Window* window, bool force, Action<string> log)
    {
        var gl = SDL3.SDL_GL_CreateContext(window);
        if (gl == null)
        {
            log($"No OpenGL context, drawing on the CPU: {SdlCheck.Failure("SDL_GL_CreateContext(window)").Message}");
            return null;
        }
        try
        {
            // The name query, the swap interval and Skia's function loading below all act on the
            // current context, so this comes first.
            SdlCheck.Ok(SDL3.SDL_GL_MakeCurrent(window, gl));
            string renderer = RendererName();
            if (!force && IsSoftware(renderer))
            {
                log($"OpenGL is the software '{renderer}', drawing on the CPU");
                SdlCheck.Ok(SDL3.SDL_GL_DestroyContext(gl));
                return null;
            }
            // A refusal is not an error here: the result only ends up in HasVsync.
            bool vsync = SDL3.SDL_GL_SetSwapInterval(1);
            // Skia's own loader finds the functions of the current context (a managed loader crashes in this Skia build).
            using var glInterface = GRGlInterface.Create();
            if (glInterface is null || !glInterface.Validate())
                throw new InvalidOperationException("Skia could not load the OpenGL functions");
            var context = GRContext.CreateGl(glInterface)
                ?? throw new InvalidOperationException($"Skia could not make a GPU context on '{renderer}'");
            return new GlPresenter(window, gl, context, renderer, vsync);
        }
        catch (Exception e) when (e is SdlException or InvalidOperationException)
        {
            // Even a forced GPU ends here on failure, so the caller gets null rather than an
            // exception.
            log($"GPU drawing unavailable, drawing on the CPU: {e.Message}");
            SDL3.SDL_GL_DestroyContext(gl);
            return null;
        }
    }

    /// <summary>
    /// Matches part of the name in any case, so "llvmpipe (LLVM, 256 bits)" counts as software.
    /// </summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    private static string RendererName()
    {
        var getString = (delegate* unmanaged<uint, byte*>)SDL3.SDL_GL_GetProcAddress("glGetString");
        if (getString == null)
            throw SdlCheck.Failure("SDL_GL_GetProcAddress(\"glGetString\")");
        return Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer)) ?? "unknown";
    }

    public void Present(int width, int height, Action<SKCanvas, int, int> draw)
    {
        if (_context is null)
            throw new ObjectDisposedException(nameof(GlPresenter));
        // A resize from 1280x720 to 1920x1080 rebuilds both objects; further frames at 1920x1080
        // reuse them.
        if (_surface is null || _target is null || _target.Width != width || _target.Height != height)
        {
            _surface?.Dispose();
            _target?.Dispose();
            // Framebuffer 0 is the window's own; no multisampling, and 8 stencil bits to match
            // what DesktopWindow requests before creating the window.
            _target = new GRBackendRenderTarget(width, height, 0, 8, new GRGlFramebufferInfo(0, GlRgba8));
            // OpenGL counts rows from the bottom; a top-left origin would show the frame upside
            // down.
            _surface = SKSurface.Create(_context, _target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
                ?? throw new InvalidOperationException($"Skia could not draw on a {width}x{height} OpenGL framebuffer");
        }
        draw(_surface.Canvas, width, height);
        // Skia queues its drawing, so it has to reach OpenGL before the buffers are swapped.
        _surface.Flush();
        _context.Flush();
        SdlCheck.Ok(SDL3.SDL_GL_SwapWindow(_window));
    }

    public void Dispose()
    {
        // Skia's objects free their OpenGL resources through the context, so they go before it.
        // The window stays open, as DesktopWindow owns it.
        _surface?.Dispose();
        _target?.Dispose();
        _context?.Dispose();
        _surface = null;
        _target = null;
        _context = null;
        if (_gl != null)
            SDL3.SDL_GL_DestroyContext(_gl);
        _gl = null;
    }
}

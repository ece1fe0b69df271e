/*
 * Wires the desktop window, fonts, renderer, sound and input to one Device, then drives them from
 * a single loop on the calling thread. The constructor registers the platform services on the
 * Device, Run repeats events, step, text entry, notice, sound and drawing in that order, and
 * Dispose tears everything down afterwards. Input and renderer feed each other through the loop:
 * composition text goes to the renderer before drawing, and the letterbox of the drawn frame goes
 * back to the input for the next pass.
 */
using System.Diagnostics;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Audio;
using Kavelo.Desktop.Input;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Rendering;
using Kavelo.Desktop.Services;
using Kavelo.Desktop.Text;
using Kavelo.Desktop.Window;
using SDL;

namespace Kavelo.Desktop;

/// <summary>
/// Runs one device in a real window: each frame polls SDL's events into the engine's input, steps the device
/// on the real clock, feeds the sound and draws the scene. Minimising pauses the game, restoring resumes it.
/// </summary>
public sealed class DesktopHost : IDisposable, ITextEntryWindow
{
    private const double FrameSeconds = 1.0 / 60;
    private const double NoticeSeconds = 2.5;

    private readonly Action<string> _log;
    private readonly DesktopWindow _window;
    private readonly FontSet _fonts;
    private readonly TextShaper _shaper;
    private readonly SpriteLibrary _sprites;
    private readonly SceneRenderer _renderer;
    private readonly SoundSystem _sound;
    private readonly InputMapper _input;
    private bool _paused;
    /// <summary>
    /// Device.Time, in seconds, at which the notice is removed; it has meaning only while the
    /// renderer holds a notice.
    /// </summary>
    private double _noticeUntil;
    /// <summary>
    /// Cleared at the first refusal and not set again, so a failing system is logged once instead
    /// of on every frame.
    /// </summary>
    private bool _cursorsWork = true;

    public DesktopHost(Action<string> log, Uri serverAddress, IClock? clock = null)
    {
        _log = log;
        _window = DesktopWindow.Create("Kavelo", 1280, 720, Environment.GetEnvironmentVariable("KAVELO_RENDERER"), log);
        _fonts = FontSet.Load();
        _shaper = new TextShaper(_fonts);
        _sprites = new SpriteLibrary();
        _renderer = new SceneRenderer(_shaper, _sprites);
        var mixer = new Mixer();
        // Both must get the same mixer: the sound system adds voices to it and the output pulls
        // samples from it, so with two mixers nothing would be heard.
        _sound = new SoundSystem(AudioOutput.Open(mixer, log), mixer);

        // Created before the services and the input mapper, because their constructors and
        // callbacks take or read this property.
        Device = new Device(clock ?? new RealClock(), "desktop");
        var clipboard = new SdlClipboard();
        Device.Set<IClipboard>(clipboard);
        Device.Set<IAudioPlayer>(new DesktopAudioPlayer(_sound, log));
        Device.Set<IDeviceFeatures>(new DesktopFeatures(_window, clipboard, serverAddress, log, notice => Device.Post(() => ShowNotice(notice))));
        Device.Set<IFilePicker>(new SdlFilePicker(_window, Device));
        // Only a camera SDL can see is offered; without one the profile shows why the camera button does nothing.
        Device.Set<ICamera>(SdlCamera.TryCreate(Device, log));
        Device.Errors.AddListener(e => log($"Error in {e.Doing}: {e.Error}"));
        // The log then tells which screen a report was made on.
        Device.Scenes.SceneLoaded.AddListener(name => log($"Scene '{name}' opened"));
        _input = new InputMapper(Device, _shaper);
        _input.FullscreenToggled += _window.ToggleFullscreen;
        SetIcon();
    }

    private void ShowNotice(string notice)
    {
        // A newer notice replaces the current one and restarts the time: shown at 10.0 it lasts
        // until 12.5, and another at 11.0 moves the end to 13.5.
        _renderer.Notice = notice;
        _noticeUntil = Device.Time + NoticeSeconds;
    }

    // Cursor shapes and the icon are comforts: where the system refuses them the game goes on without.
    private void SetCursor()
    {
        try
        {
            _window.SetCursor(_input.CursorKind);
        }
        catch (Sdl.SdlException e)
        {
            _log($"Keeping the system cursor: {e.Message}");
            _cursorsWork = false;
        }
    }

    private void SetIcon()
    {
        using var icon = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(64, 64, SkiaSharp.SKColorType.Bgra8888, SkiaSharp.SKAlphaType.Premul));
        // The inner scope disposes the canvas before the bitmap is handed to the window.
        using (var canvas = new SkiaSharp.SKCanvas(icon))
        {
            canvas.Clear(SkiaSharp.SKColors.Transparent);
            _sprites.Paint(canvas, "pawn:0", new SkiaSharp.SKRect(0, 0, 64, 64));
        }
        try
        {
            _window.SetIcon(icon);
        }
        catch (Sdl.SdlException e)
        {
            _log($"No window icon: {e.Message}");
        }
    }

    public Device Device { get; }

    /// <summary>Runs frames until the window closes or the game quits.</summary>
    public void Run()
    {
        // Counting from the process start makes the first-frame figure include runtime start-up
        // and the constructor, not just this loop.
        var started = Process.GetCurrentProcess().StartTime;
        bool firstFrame = true;
        var frameClock = Stopwatch.StartNew();
        double last = 0;
        while (!Device.QuitAsked)
        {
            // A close request leaves at once, without another step or draw.
            if (!PollEvents())
                break;
            Device.Step();
            _input.AfterFrame(this);
            if (_cursorsWork)
                SetCursor();
            _renderer.Composition = _input.Composition;
            if (_renderer.Notice is not null && Device.Time >= _noticeUntil)
                _renderer.Notice = null;

            // Real time since the previous sound update. A silent output uses it to advance the
            // mixer, for example 0.02 s gives 960 samples at 48000 a second; an open device is
            // topped up by its queue length instead. This also runs while paused.
            double now = frameClock.Elapsed.TotalSeconds;
            _sound.Update(now - last);
            last = now;

            if (!_paused)
            {
                _window.Present((canvas, w, h) => _renderer.Render(Device, canvas, w, h));
                // Read after presenting, since the renderer works out the letterbox while drawing;
                // the next events then meet the layout last shown.
                _input.Letterbox = _renderer.LastLetterbox;
                _input.PixelDensity = _window.PixelDensity;
                if (firstFrame)
                {
                    firstFrame = false;
                    _log($"First frame shown {(DateTime.Now - started).TotalMilliseconds:F0} ms after start");
                }
            }
            // Without vsync (or while minimised) the loop paces itself to about 60 frames a second.
            if (!_window.HasVsync || _paused)
            {
                // Time left of the frame, counted from the clock reading above. If 4 ms have
                // passed, 12.67 ms remain and the cast cuts the delay to 12; at 1 ms or less the
                // loop goes straight on.
                double spare = FrameSeconds - (frameClock.Elapsed.TotalSeconds - now);
                if (spare > 0.001)
                    SDL3.SDL_Delay((uint)(spare * 1000));
            }
        }
        _log($"Peak resident memory {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
    }

    /// <summary>False when the window was asked to close.</summary>
    private unsafe bool PollEvents()
    {
        SDL_Event e;
        // Empties the whole queue before the step, so one frame sees all the input that has
        // arrived.
        while (SDL3.SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    return false;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    SetPaused(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    SetPaused(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    Device.SetFocused(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    Device.SetFocused(false);
                    break;
                default:
                    _input.Handle(e);
                    break;
            }
        }
        return true;
    }

    private void SetPaused(bool paused)
    {
        // Passes on changes only. A restore event can also follow a maximised window, where
        // nothing was paused, and is ignored here.
        if (_paused == paused)
            return;
        _paused = paused;
        Device.SetPaused(paused);
    }

    void ITextEntryWindow.StartTextInput() => _window.StartTextInput();
    void ITextEntryWindow.StopTextInput() => _window.StopTextInput();
    void ITextEntryWindow.SetTextInputArea(int x, int y, int width, int height, int cursor) => _window.SetTextInputArea(x, y, width, height, cursor);

    public void Dispose()
    {
        // Users go before what they use: the renderer holds the shaper and sprites, and the shaper
        // holds the fonts. SDL itself shuts down last, because the audio stream and window belong
        // to it.
        _sound.Dispose();
        _renderer.Dispose();
        _sprites.Dispose();
        _shaper.Dispose();
        _fonts.Dispose();
        _window.Dispose();
        SDL3.SDL_Quit();
    }
}

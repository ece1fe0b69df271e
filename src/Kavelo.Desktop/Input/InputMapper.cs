using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Rendering;
using Kavelo.Desktop.Text;
using Kavelo.Desktop.Window;
using SDL;

namespace Kavelo.Desktop.Input;

/// <summary>
/// Turns the window's mouse, keyboard and text events into the engine's input: points go through the last
/// frame's letterbox into design units; clicks and drags in a text input place the caret and select.
/// </summary>
public sealed class InputMapper
{
    private readonly Device _device;
    private readonly TextShaper _shaper;
    /// <summary>
    /// Null while the left button is up, and also after a press that missed the picture.
    /// </summary>
    private PointerState? _press;
    /// <summary>
    /// A click waiting for the next AfterFrame, which clears it whether or not it could be used.
    /// </summary>
    private (Vector2 Point, bool SelectAll)? _placeCaret;
    /// <summary>
    /// What the window was last told, so that text entry is switched only when focus comes or goes.
    /// </summary>
    private bool _textEntryOn;

    public InputMapper(Device device, TextShaper shaper)
    {
        _device = device;
        _shaper = shaper;
    }

    /// <summary>Set each frame from the renderer and the window: how window coordinates map to design units.</summary>
    public Letterbox Letterbox { get; set; }
    public float PixelDensity { get; set; } = 1;

    /// <summary>Text the input method is still composing (not yet typed), shown at the caret.</summary>
    public string Composition { get; private set; } = "";

    /// <summary>Raised for F11; the window owns full screen.</summary>
    public event Action? FullscreenToggled;

    public unsafe void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                MouseMoved(e.motion.x, e.motion.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == 1:
                MouseDown(e.button.x, e.button.y, e.button.clicks);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == 1:
                MouseUp(e.button.x, e.button.y);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                KeyDown(e.key.key, e.key.mod);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                MouseWheel(e.wheel.mouse_x, e.wheel.mouse_y, e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                Text(e.text.GetText() ?? "");
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                Composing(e.edit.GetText() ?? "");
                break;
        }
    }

    public void MouseMoved(float windowX, float windowY)
    {
        // Clamped, so a drag that leaves the picture goes on selecting along its edge.
        var p = ToDesign(windowX, windowY, clamp: true);
        if (p is not { } point)
            return;
        _device.Input.PointerMove(point);
        if (_press is { InFocusedInput: true } && _device.Input.Focus is { } focus)
            focus.MoveCaret(IndexAt(focus, point), extendSelection: true);
    }

    public void MouseDown(float windowX, float windowY, int clicks = 1)
    {
        // Not clamped: a press in the bars beside the picture is dropped whole and starts neither
        // a click nor a drag.
        if (ToDesign(windowX, windowY, clamp: false) is not { } point)
            return;
        _device.Input.PointerDown(point);
        var input = InputAt(point);
        // True only if the input under the pointer has focus at this point; otherwise the flag
        // waits for AfterFrame, so a drag can't move the caret of a different input.
        _press = new PointerState(point.X, point.Y, input is not null && input == _device.Input.Focus);
        if (input is not null)
            _placeCaret = (point, clicks >= 2);
    }

    public void MouseUp(float windowX, float windowY)
    {
        // Clamped, so a button let go outside the picture still ends the press for the engine.
        if (ToDesign(windowX, windowY, clamp: true) is { } point)
            _device.Input.PointerUp(point);
        _press = null;
    }

    /// <summary>The wheel at a window point; positive notches are away from the user.</summary>
    public void MouseWheel(float windowX, float windowY, float notches)
    {
        if (ToDesign(windowX, windowY, clamp: true) is { } point)
            _device.Input.Wheel(point, notches);
    }

    public void KeyDown(SDL_Keycode keycode, SDL_Keymod mod)
    {
        var key = KeyMap.ToKey(keycode, mod);
        if (key == Key.F11)
        {
            FullscreenToggled?.Invoke();
            return;
        }
        if (key != Key.Unknown)
            _device.Input.KeyDown(key, KeyMap.ToModifiers(mod));
    }

    public void Text(string text)
    {
        // Committed text ends the composition even when it is empty, but only non-empty text is
        // sent on.
        Composition = "";
        if (text.Length > 0)
            _device.Input.TextEntered(text);
    }

    public void Composing(string text) => Composition = _device.Input.Focus is null ? "" : text;

    /// <summary>The cursor for what the pointer is over: a hand on a usable button or toggle, a text bar on an input.</summary>
    public CursorKind CursorKind => InputSystem.ClickTarget(_device.Input.HitTest(_device.Input.PointerPosition)) switch
    {
        Button { Interactable: true } or Toggle { Interactable: true } => CursorKind.Hand,
        TextInput { Interactable: true } => CursorKind.Text,
        _ => CursorKind.Arrow,
    };

    /// <summary>After each frame: finish a click in a text input (the frame gave it focus) and switch text entry with the focus.</summary>
    public void AfterFrame(ITextEntryWindow? window)
    {
        // The point is hit-tested again after the step: if focus went elsewhere, or the input is
        // no longer there, the click places no caret.
        if (_placeCaret is { } place && _device.Input.Focus is { } focus && InputAt(place.Point) == focus)
        {
            if (place.SelectAll)
                focus.SelectAll();
            else
                focus.MoveCaret(IndexAt(focus, place.Point), extendSelection: false);
            // From here on a drag extends the selection. If the button was already released, the
            // press is null and stays so.
            _press = _press is { } press ? press with { InFocusedInput = true } : null;
        }
        _placeCaret = null;

        if (window is null)
            return;
        var focused = _device.Input.Focus;
        if (focused is not null && !_textEntryOn)
        {
            window.StartTextInput();
            _textEntryOn = true;
        }
        else if (focused is null && _textEntryOn)
        {
            window.StopTextInput();
            _textEntryOn = false;
            Composition = "";
        }
        // Repeated every frame while an input has focus, since the caret, the layout or the window
        // size may have changed.
        if (focused is not null)
        {
            var (x, y, w, h) = focused.Node.WorldRect;
            var (px, py) = Letterbox.ToPixels(x, y);
            // Converts design lengths to window units: at scale 1.5 and density 2 the factor is
            // 0.75, so an input 200 wide is reported as 150.
            float s = Letterbox.Scale / PixelDensity;
            window.SetTextInputArea((int)(px / PixelDensity), (int)(py / PixelDensity), (int)(w * s), (int)(h * s), focused.Caret);
        }
    }

    private Vector2? ToDesign(float windowX, float windowY, bool clamp)
    {
        float px = windowX * PixelDensity, py = windowY * PixelDensity;
        if (Letterbox.ToDesign(px, py) is { } p)
            return new Vector2(p.X, p.Y);
        if (!clamp || Letterbox.Scale <= 0)
            return null;
        // Reached only with a positive scale, so the division holds. With offset 100 and scale 2,
        // pixel 80 gives -10, which is clamped to 0.
        float x = (px - Letterbox.OffsetX) / Letterbox.Scale, y = (py - Letterbox.OffsetY) / Letterbox.Scale;
        return new Vector2(Math.Clamp(x, 0, Letterbox.DesignWidth), Math.Clamp(y, 0, Letterbox.DesignHeight));
    }

    private TextInput? InputAt(Vector2 point) => InputSystem.ClickTarget(_device.Input.HitTest(point)) as TextInput;

    private int IndexAt(TextInput input, Vector2 point)
    {
        var (x, _, w, _) = input.Node.WorldRect;
        float scale = input.Node.WorldScale.X;
        // An input scaled or shrunk to nothing has no position to measure, so the caret stays
        // where it is.
        if (scale == 0 || w == 0)
            return input.Caret;
        // Dividing by the scale brings the offset into the input's own units, the ones Size.X
        // uses: pointer at 360, left edge at 300 and scale 2 give 30.
        return TextInputGeometry.IndexAt(_shaper, input, input.Node.Size.X, (point.X - x) / scale);
    }
}

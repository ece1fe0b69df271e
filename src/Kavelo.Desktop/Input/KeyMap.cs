/*
 * Translates a key press in two independent steps, the key itself and the modifiers held with it,
 * keeping no state between calls, so InputMapper can run both on a key-down event and pass on just
 * the keys the engine knows.
 */
using Kavelo.Client.Platform;
using SDL;

namespace Kavelo.Desktop.Input;

/// <summary>Maps SDL's keyboard onto the engine's keys; letters count only with Ctrl, as the shortcuts they are.</summary>
public static class KeyMap
{
    /// <summary>
    /// A key without an entry gives Key.Unknown, which InputMapper drops, so a plain A yields no
    /// key press here and typed letters come in through its Text method.
    /// </summary>
    public static Key ToKey(SDL_Keycode key, SDL_Keymod mod)
    {
        // The mask covers left and right Ctrl, so one set bit is enough; comparing with the whole
        // mask would demand both.
        bool control = (mod & SDL_Keymod.SDL_KMOD_CTRL) != 0;
        return key switch
        {
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
            SDL_Keycode.SDLK_ESCAPE => Key.Escape,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_TAB => Key.Tab,
            SDL_Keycode.SDLK_SPACE => Key.Space,
            SDL_Keycode.SDLK_LEFT => Key.Left,
            SDL_Keycode.SDLK_RIGHT => Key.Right,
            SDL_Keycode.SDLK_UP => Key.Up,
            SDL_Keycode.SDLK_DOWN => Key.Down,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
            SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_1 or SDL_Keycode.SDLK_KP_1 => Key.D1,
            SDL_Keycode.SDLK_2 or SDL_Keycode.SDLK_KP_2 => Key.D2,
            SDL_Keycode.SDLK_3 or SDL_Keycode.SDLK_KP_3 => Key.D3,
            SDL_Keycode.SDLK_4 or SDL_Keycode.SDLK_KP_4 => Key.D4,
            SDL_Keycode.SDLK_A when control => Key.A,
            SDL_Keycode.SDLK_C when control => Key.C,
            SDL_Keycode.SDLK_V when control => Key.V,
            SDL_Keycode.SDLK_X when control => Key.X,
            SDL_Keycode.SDLK_F11 => Key.F11,
            _ => Key.Unknown,
        };
    }

    /// <summary>
    /// Left and right variants fold into one flag and the flags add up: left Shift with right Ctrl
    /// gives Shift and Control. Other bits, such as Caps Lock, are ignored.
    /// </summary>
    public static KeyModifiers ToModifiers(SDL_Keymod mod)
    {
        var result = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) result |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) result |= KeyModifiers.Control;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) result |= KeyModifiers.Alt;
        return result;
    }
}

using System.Runtime.CompilerServices;
using SDL;

namespace Kavelo.Desktop.Sdl;

/// <summary>Checks every native call at the SDL edge, naming the call and SDL's own error text.</summary>
internal static unsafe class SdlCheck
{
    public static void Ok(SDLBool result, [CallerArgumentExpression(nameof(result))] string call = "")
    {
        if (!result)
            throw Failure(call);
    }

    public static T* NotNull<T>(T* pointer, [CallerArgumentExpression(nameof(pointer))] string call = "") where T : unmanaged
    {
        if (pointer == null)
            throw Failure(call);
        return pointer;
    }

    public static SdlException Failure(string call) => new($"{call} failed: {SDL3.SDL_GetError()}");
}

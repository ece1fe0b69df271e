/*
 * Reading turns a null from SDL into an empty string, while a failed write throws SdlException.
 */
using Kavelo.Client.Platform;
using Kavelo.Desktop.Sdl;
using SDL;

namespace Kavelo.Desktop.Services;

/// <summary>The system clipboard through SDL.</summary>
public sealed class SdlClipboard : IClipboard
{
    public string GetText() => SDL3.SDL_GetClipboardText() ?? "";

    public void SetText(string text) => SdlCheck.Ok(SDL3.SDL_SetClipboardText(text));
}

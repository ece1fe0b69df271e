namespace Kavelo.Desktop.Sdl;

/// <summary>An SDL call failed; the message names the call and carries SDL_GetError().</summary>
public sealed class SdlException(string message) : Exception(message);

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Sdl;
using Kavelo.Desktop.Window;
using SDL;

namespace Kavelo.Desktop.Services;

/// <summary>
/// SDL's open-file dialog on the game window. SDL answers on a thread of its own (or inside the event pump), so
/// the answer is posted to the main loop. SDL reports a dialog that cannot open (no portal, no zenity) through
/// the same callback with no file list; that goes to the caller's unavailable path.
/// </summary>
public sealed unsafe class SdlFilePicker(DesktopWindow window, Device device) : IFilePicker
{
    public void Open(string title, string filterName, IReadOnlyList<string> extensions, Action<string?> chosen, Action<string> unavailable)
    {
        var request = new Request(device, chosen, unavailable, filterName, string.Join(';', extensions));
        var handle = GCHandle.Alloc(request);
        var props = SDL3.SDL_CreateProperties();
        if (props == 0)
        {
            request.Free();
            request.Work.Dispose();
            handle.Free();
            unavailable(SdlCheck.Failure("SDL_CreateProperties()").Message);
            return;
        }
        try
        {
            SdlCheck.Ok(SDL3.SDL_SetPointerProperty(props, SDL3.SDL_PROP_FILE_DIALOG_FILTERS_POINTER, (IntPtr)request.Filter));
            SdlCheck.Ok(SDL3.SDL_SetNumberProperty(props, SDL3.SDL_PROP_FILE_DIALOG_NFILTERS_NUMBER, 1));
            SdlCheck.Ok(SDL3.SDL_SetPointerProperty(props, SDL3.SDL_PROP_FILE_DIALOG_WINDOW_POINTER, (IntPtr)window.Handle));
            SdlCheck.Ok(SDL3.SDL_SetStringProperty(props, SDL3.SDL_PROP_FILE_DIALOG_TITLE_STRING, title));
            SdlCheck.Ok(SDL3.SDL_SetBooleanProperty(props, SDL3.SDL_PROP_FILE_DIALOG_MANY_BOOLEAN, false));
        }
        catch (SdlException e)
        {
            SDL3.SDL_DestroyProperties(props);
            request.Free();
            request.Work.Dispose();
            handle.Free();
            unavailable(e.Message);
            return;
        }
        // SDL copies the properties it needs; the filter strings stay ours until the callback has run.
        SDL3.SDL_ShowFileDialogWithProperties(SDL_FileDialogType.SDL_FILEDIALOG_OPENFILE, &Answered, GCHandle.ToIntPtr(handle), props);
        SDL3.SDL_DestroyProperties(props);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Answered(IntPtr userdata, byte** files, int filter)
    {
        var handle = GCHandle.FromIntPtr(userdata);
        var request = (Request)handle.Target!;
        handle.Free();
        request.Free();
        if (files == null)
        {
            var reason = SDL3.SDL_GetError() ?? "unknown error";
            request.Device.Post(() => request.Unavailable(reason));
        }
        else
        {
            var path = files[0] == null ? null : Marshal.PtrToStringUTF8((IntPtr)files[0]);
            request.Device.Post(() => request.Chosen(path));
        }
        request.Work.Dispose();
    }

    private sealed class Request
    {
        public Request(Device device, Action<string?> chosen, Action<string> unavailable, string name, string pattern)
        {
            Device = device;
            Chosen = chosen;
            Unavailable = unavailable;
            Work = device.TrackExternalWork();
            Filter = (SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)sizeof(SDL_DialogFileFilter));
            Filter->name = (byte*)Marshal.StringToCoTaskMemUTF8(name);
            Filter->pattern = (byte*)Marshal.StringToCoTaskMemUTF8(pattern);
        }

        public Device Device { get; }
        public Action<string?> Chosen { get; }
        public Action<string> Unavailable { get; }
        /// <summary>Marks the open dialog as outside work, so a headless host waits for its answer.</summary>
        public IDisposable Work { get; }
        public SDL_DialogFileFilter* Filter { get; private set; }

        public void Free()
        {
            if (Filter == null)
                return;
            Marshal.FreeCoTaskMem((IntPtr)Filter->name);
            Marshal.FreeCoTaskMem((IntPtr)Filter->pattern);
            NativeMemory.Free(Filter);
            Filter = null;
        }
    }
}

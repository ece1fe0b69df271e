/*
 * Captures a single still through SDL and hands its file path back on the main loop. TryCreate
 * starts SDL's camera subsystem and fixes the device to use; TakePicture then runs Capture on a
 * pool thread, which polls for permission and a frame and passes the frame to Save. The result
 * travels back through Device.Post, so the callback does not run on the worker. The busy flag is
 * taken by the caller's thread and released in that posted action, so one capture runs at a time.
 */
using System.Runtime.InteropServices;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Sdl;
using SDL;

namespace Kavelo.Desktop.Services;

/// <summary>
/// Takes one photo with SDL's first camera: opens it, waits for the player's permission and the first frame on a
/// worker thread, saves the frame as a JPEG in the temp folder and posts the path to the main loop (null when the
/// camera was refused or gave no frame).
/// </summary>
public sealed unsafe class SdlCamera : ICamera
{
    public const int JpegQuality = 75;
    private static readonly TimeSpan FrameWait = TimeSpan.FromSeconds(10);

    private readonly Device _device;
    private readonly SDL_CameraID _camera;
    private readonly Action<string> _log;
    /// <summary>
    /// 0 when idle, 1 from an accepted TakePicture until its posted answer runs; it crosses
    /// threads, hence the Interlocked and Volatile access.
    /// </summary>
    private int _busy;

    private SdlCamera(Device device, SDL_CameraID camera, Action<string> log)
    {
        _device = device;
        _camera = camera;
        _log = log;
    }

    /// <summary>The first camera SDL reports, or null when the camera system will not start or there is none.</summary>
    public static SdlCamera? TryCreate(Device device, Action<string> log)
    {
        if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA))
        {
            log($"No camera: {SdlCheck.Failure("SDL_InitSubSystem(SDL_INIT_CAMERA)").Message}");
            return null;
        }
        int count;
        var ids = SDL3.SDL_GetCameras(&count);
        if (ids == null)
        {
            log($"No camera: {SdlCheck.Failure("SDL_GetCameras(&count)").Message}");
            // Failing exits after the init undo it; on success the subsystem stays up, because the
            // returned camera needs it for later captures.
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
            return null;
        }
        // The id is copied out before the array is freed, and the count check keeps an empty list
        // from being indexed.
        var first = count > 0 ? ids[0] : default;
        SDL3.SDL_free(ids);
        if (count == 0)
        {
            log($"No camera on the '{SDL3.SDL_GetCurrentCameraDriver()}' camera driver");
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
            return null;
        }
        log($"Camera '{SDL3.SDL_GetCameraName(first)}' on the '{SDL3.SDL_GetCurrentCameraDriver()}' camera driver");
        return new SdlCamera(device, first, log);
    }

    public bool IsBusy => Volatile.Read(ref _busy) != 0;

    public void TakePicture(int maxSide, Action<string?> done)
    {
        // Exchange tests and sets in one step, so of two racing calls one wins; the other is
        // dropped without its callback being called.
        if (Interlocked.Exchange(ref _busy, 1) != 0)
            return;
        var work = _device.TrackExternalWork();
        Task.Run(() =>
        {
            string? path = null;
            try
            {
                path = Capture(maxSide);
            }
            catch (Exception e) when (e is SdlException or IOException or UnauthorizedAccessException)
            {
                _log($"No photo: {e.Message}");
            }
            finally
            {
                // Whatever happened, the button works again and the caller hears back.
                _device.Post(() =>
                {
                    // Cleared before the callback, so the callback itself may ask for another
                    // picture.
                    Volatile.Write(ref _busy, 0);
                    done(path);
                });
                // Released only after the answer is posted, so the outside work is not reported
                // finished while its result is still missing.
                work.Dispose();
            }
        });
    }

    private string? Capture(int maxSide)
    {
        var camera = SdlCheck.NotNull(SDL3.SDL_OpenCamera(_camera, null));
        try
        {
            var started = DateTime.UtcNow;
            // Permission and first frame share this one limit: a player who approves after 7
            // seconds leaves about 3 for the frame.
            while (DateTime.UtcNow - started < FrameWait)
            {
                var permission = SDL3.SDL_GetCameraPermissionState(camera);
                if (permission == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED)
                {
                    _log("The camera was refused");
                    return null;
                }
                if (permission == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_APPROVED)
                {
                    ulong timestamp;
                    var frame = SDL3.SDL_AcquireCameraFrame(camera, &timestamp);
                    if (frame != null)
                    {
                        try
                        {
                            return Save(frame, maxSide);
                        }
                        finally
                        {
                            SDL3.SDL_ReleaseCameraFrame(camera, frame);
                        }
                    }
                }
                // Reached while permission is pending or no frame is ready; the 20 ms pause keeps
                // the loop from spinning.
                SDL3.SDL_Delay(20);
            }
            _log("The camera gave no frame");
            return null;
        }
        finally
        {
            SDL3.SDL_CloseCamera(camera);
        }
    }

    private static string? Save(SDL_Surface* frame, int maxSide)
    {
        var rgba = SdlCheck.NotNull(SDL3.SDL_ConvertSurface(frame, SDL3.SDL_PIXELFORMAT_RGBA32));
        try
        {
            // Rows are pitch bytes apart, which may be more than 4 * w, so the pitch is passed on
            // too. The span views the surface's own memory, so the surface must live until
            // encoding ends.
            var pixels = new ReadOnlySpan<byte>((void*)rgba->pixels, rgba->pitch * rgba->h);
            var jpeg = SkiaPictureCodec.EncodeRgbaJpeg(pixels, rgba->w, rgba->h, rgba->pitch, maxSide, JpegQuality);
            if (jpeg == null)
                return null;
            // The random name keeps photos from overwriting each other; the file is left for
            // whoever receives the path.
            var path = Path.Combine(Path.GetTempPath(), $"kavelo-photo-{Guid.NewGuid():N}.jpg");
            File.WriteAllBytes(path, jpeg);
            return path;
        }
        finally
        {
            SDL3.SDL_DestroySurface(rgba);
        }
    }
}

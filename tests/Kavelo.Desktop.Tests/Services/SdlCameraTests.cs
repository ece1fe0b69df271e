/*
 * Points SDL's camera hint at a driver without cameras or at an unknown one, and checks that
 * TryCreate returns null and logs the reason.
 */
using Kavelo.Client.Platform;
using Kavelo.Desktop.Services;
using SDL;

namespace Kavelo.Desktop.Tests.Services;

/// <summary>Starts SDL's camera system on drivers that need no hardware: without a camera none is offered.</summary>
public class SdlCameraTests
{
    [Theory]
    [InlineData("dummy", "No camera on the 'dummy' camera driver")]
    [InlineData("no-such-driver", "No camera: SDL_InitSubSystem(SDL_INIT_CAMERA) failed: ")]
    public void No_camera_is_offered_when_SDL_reports_none(string driver, string logged)
    {
        var log = new List<string>();
        // The hint has to be set before TryCreate, as SDL reads it when the camera system starts.
        Assert.True(SDL3.SDL_SetHint(SDL3.SDL_HINT_CAMERA_DRIVER, driver));
        try
        {
            Assert.Null(SdlCamera.TryCreate(new Device(new ManualClock(), "camera"), log.Add));
        }
        finally
        {
            // Hints belong to the whole process, so this one is reset even after a failed
            // assertion.
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_CAMERA_DRIVER);
        }
        Assert.Contains(log, line => line.StartsWith(logged, StringComparison.Ordinal));
    }
}

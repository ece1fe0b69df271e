using System.Collections;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>
/// The first screen: fades its artwork in while the next scene is made ready, holds it for two seconds, then lets
/// the next scene (the start-up router) replace it.
/// </summary>
public sealed class SplashScreenController : Component
{
    public const string SceneName = "splash";
    public const double HoldSeconds = 2;
    /// <summary>Longest wait for start-up work (the embedded server) before the splash hands over anyway.</summary>
    public const double StartupWaitSeconds = 15;

    public CanvasGroup? canvas;
    public float speed = 1;
    /// <summary>The scene that follows the splash.</summary>
    public string nextScene = loginvalidation.SceneName;

    /// <summary>True once the held scene has been let through.</summary>
    public bool Released { get; private set; }

    protected override void Start() => StartRoutine(I_LoadNext());

    private IEnumerator I_LoadNext()
    {
        if (canvas != null) canvas.alpha = 0;
        // Scenes are built when they are shown, so the next one counts as loaded and waiting at once.
        var progress = Device.Scenes.IsRegistered(nextScene) ? 0.9f : 0f;
        if (progress < 0.9f) CustomLogger.ShowErrorLog($"The splash has no scene '{nextScene}' to open");
        var started = Device.Time;
        bool StartupPending() => Device.Get<StartupWork>() is { Done: false } && Device.Time - started < StartupWaitSeconds;
        while (progress < 0.9f || (canvas?.alpha ?? 1) < 0.8f || StartupPending())
        {
            if (canvas != null)
                canvas.alpha += (1 - canvas.alpha) * Math.Min(1f, speed * (float)Device.DeltaTime);
            yield return Wait.EndOfFrame;
        }
        if (canvas != null) canvas.alpha = 1;
        yield return Wait.Seconds(HoldSeconds);
        Released = true;
        Device.Scenes.LoadScene(nextScene);
    }
}

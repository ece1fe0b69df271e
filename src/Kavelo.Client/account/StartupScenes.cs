/*
 * Builds two node trees, the splash and the router scene that follows it, and registers their
 * builders by name, so that each tree is made when its scene is shown.
 */
using System.Numerics;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>Builds the splash and the start-up router on the design canvas.</summary>
public static class StartupScenes
{
    /// <summary>
    /// The router has to be registered before the splash starts: the splash checks for it once, and
    /// without it its progress stays at 0 and it never moves on.
    /// </summary>
    public static void Register(Device device)
    {
        device.Scenes.Register(SplashScreenController.SceneName, BuildSplash);
        device.Scenes.Register(loginvalidation.SceneName, BuildRouter);
    }

    public static Node BuildSplash()
    {
        var root = new Node(SplashScreenController.SceneName);
        var art = root.CreateChild("SplashArt", Vector2.Zero, new Vector2(1920, 1080));
        // One group sits over logo, title and tagline, so a single alpha fades them together.
        var group = art.AddComponent<CanvasGroup>();
        art.CreateChild("Logo", new Vector2(0, -60), new Vector2(360, 360))
            .AddComponent(new Picture { Sprite = Sprite.Named("logo"), RaycastTarget = false });
        art.CreateChild("Title", new Vector2(0, 190), new Vector2(900, 120))
            .AddComponent(new Label { Content = "Kavelo", FontSize = 96, Bold = true });
        art.CreateChild("Tagline", new Vector2(0, 280), new Vector2(1200, 60))
            .AddComponent(new Label { Content = "Roll, race and bring all four home", FontSize = 36, Colour = new Rgba(220, 230, 240) });
        // At speed 1 each frame closes the remaining gap by the frame time's share, so alpha
        // passes 0.8 after about 1.6 s.
        root.CreateChild("Splash").AddComponent(new SplashScreenController { canvas = group, speed = 1 });
        return root;
    }

    public static Node BuildRouter()
    {
        var root = new Node(loginvalidation.SceneName);
        var status = root.CreateChild("RouterStatus", Vector2.Zero, new Vector2(1600, 80))
            .AddComponent(new Label { Content = "Loading…", FontSize = 40 });
        root.CreateChild("Router").AddComponent(new loginvalidation { statusText = status });
        return root;
    }
}

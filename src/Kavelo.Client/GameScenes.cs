using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client;

/// <summary>Every screen of the player's program, registered by name, and the first one.</summary>
public static class GameScenes
{
    public const string First = SplashScreenController.SceneName;

    public static void Register(Device device)
    {
        StartupScenes.Register(device);
        LoginScene.Register(device);
        MenuScene.Register(device);
        MatchScene.Register(device);
    }
}

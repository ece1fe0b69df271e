using System.ComponentModel;
using Kavelo.Client.Account;

namespace Kavelo.Desktop.ServerProcess;

/// <summary>
/// Finds the game's server before the first screen: the Kavelo server already at <c>ServerAddress</c>, or the game's
/// own started there, or, when another program holds that port, on a free port of this computer.
/// </summary>
public static class ServerStartup
{
    /// <summary>Folder of the data folder that holds the game's log and the embedded server's.</summary>
    public const string LogFolderName = "logs";

    /// <returns>The settings pointing at the server in use, and the embedded server when the game started one.</returns>
    public static (ClientSettings Settings, EmbeddedServer? Server) Begin(ClientSettings settings, IEnumerable<string> serverSettings, ServerCommand command, Action<string> log)
    {
        var configured = new Uri(settings.ServerAddress);
        var plan = ServerPlan.For(configured, ServerProbe.WhoHoldsAsync(configured).GetAwaiter().GetResult(), ServerPlan.FreeLoopbackPort);
        if (plan.Note is { } note)
            log(note);
        settings = settings.WithServerAt(ServerPlan.Text(plan.Address));
        if (!plan.StartsEmbedded)
            return (settings, null);
        try
        {
            return (settings, EmbeddedServer.Start(command, plan.Address, serverSettings, Path.Combine(settings.DataFolder, LogFolderName), log));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            log($"The embedded server could not be started ({e.Message}); the game plays on without it");
            return (settings, null);
        }
    }
}

using Kavelo.Client.Match;
using Kavelo.Client.SetupResults;

namespace Kavelo.Desktop.Tests.Support;

/// <summary>Opens the offline board on a device whose scenes are registered, with the seats given.</summary>
public static class OfflineBoard
{
    public static void Open(HeadlessHost host, params NumberOfPlayersAndIsBot[] seats)
    {
        host.Run(() =>
        {
            var setup = TempGameManager.instance;
            setup.selectedGameMode = SelectedGameMode.Offline;
            setup.numberOfPlayers = seats.Length;
            setup.numberOfPlayersEnum = seats.Length switch { 2 => NumberOfPlayers.TwoPlayers, 3 => NumberOfPlayers.ThreePlayers, _ => NumberOfPlayers.FourPlayers };
            setup.playersInfo = [.. seats];
            host.Device.Scenes.LoadSceneNow(MatchScene.OfflinePlay);
        });
        host.Frame();
    }

    /// <summary>Four bots, each with its own stock picture.</summary>
    public static NumberOfPlayersAndIsBot[] FourBots()
        => [.. Enumerable.Range(0, 4).Select(i => new NumberOfPlayersAndIsBot(i, true, "_Bot" + i, "_Bot" + i) { profilePicIndex = i })];
}

using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>The set-up of the coming match that the menus fill and the board screen reads; one per device, kept across scenes.</summary>
public sealed class TempGameManager
{
    public static TempGameManager instance => Device.Current.GetOrCreate(() => new TempGameManager());

    public SelectedGameMode selectedGameMode = SelectedGameMode.Classic;
    public NumberOfPlayers numberOfPlayersEnum = NumberOfPlayers.TwoPlayers;
    public int numberOfPlayers;
    public float betAmount;
    public List<NumberOfPlayersAndIsBot> playersInfo = [];
    public int tournamentId;
    public string? RoomNumber;
    /// <summary>The room service seated the bots of this match and plays them itself (a tournament room): no device drives them.</summary>
    public bool botsPlayedByService;
    /// <summary>Set by an online match's play again: the menu searches again with these choices, once.</summary>
    public Rematch? rematch;

    /// <summary>Loads the named scene directly, without the room service.</summary>
    public void LoadSceneBasedOnAddedIndex(string scenename) => Device.Current.Scenes.LoadScene(scenename);
}

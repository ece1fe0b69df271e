using System.Text.Json;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>
/// The online match this device is playing, kept in the local preferences from its start to its end or the leave, so
/// that a game started again while the match still runs can put the player back in his seat.
/// </summary>
public sealed record RunningMatch(string Room, string UserId, int Mode, IReadOnlyList<RunningMatch.Seat> Seats)
{
    public sealed record Seat(int Index, bool Bot, string Name, string UserId);

    // A device without preferences (a bare test board) keeps nothing.
    private static IPreferences? Store => Device.Current.Get<IPreferences>();

    public static void Remember(string room, string userId, TempGameManager setup) =>
        Store?.SetString(PreferenceKeys.running_match, JsonSerializer.Serialize(new RunningMatch(room, userId, (int)setup.selectedGameMode,
            setup.playersInfo.Select(p => new Seat(p.playerIndex, p.isBot, p.playerName, p.userId)).ToList())));

    public static void Forget()
    {
        if (Store is { } store && store.HasKey(PreferenceKeys.running_match)) store.DeleteKey(PreferenceKeys.running_match);
    }

    /// <summary>The remembered match of this player, or null (none, another player's, or unreadable).</summary>
    public static RunningMatch? Of(string userId)
    {
        var text = Store?.GetString(PreferenceKeys.running_match) ?? "";
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<RunningMatch>(text) is { Room.Length: > 0 } match && match.UserId == userId && match.Seats.Count > 1 ? match : null;
        }
        catch (JsonException e)
        {
            CustomLogger.ShowWarningLog($"The remembered match could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The match set-up for the board, as it was when the match started.</summary>
    public void FillSetup(TempGameManager setup)
    {
        setup.selectedGameMode = (SelectedGameMode)Mode;
        setup.numberOfPlayers = Seats.Count;
        setup.numberOfPlayersEnum = Seats.Count switch { 2 => NumberOfPlayers.TwoPlayers, 3 => NumberOfPlayers.ThreePlayers, _ => NumberOfPlayers.FourPlayers };
        setup.playersInfo = Seats.Select(s => new NumberOfPlayersAndIsBot(s.Index, s.Bot, s.Name, s.UserId)).ToList();
    }

    public string SceneName => (SelectedGameMode)Mode == SelectedGameMode.Terminate ? MatchScene.TerminateMode : MatchScene.OfflinePlay;
}

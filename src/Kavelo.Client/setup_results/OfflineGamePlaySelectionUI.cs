using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// The offline match screen's logic: against the computer or people on the same device, 2 to 4 seats, and the
/// start of the offline match. Seats carry distinct user ids: the local player's id ("0" when not signed in) for
/// seat 0, and "_Bot" or "_Player" followed by the seat index for the others (as user ids; bots carry their own names,
/// friends the name typed for their seat, else "Player 2" and on).
/// </summary>
public sealed class OfflineGamePlaySelectionUI : Component
{
    public List<Button> CPU_PlayerSelection = [];
    public List<Button> VS_PlayerSelection = [];
    /// <summary>The name boxes of the friends' seats, seat 2 first; shown only for friends, as many as seats are chosen.</summary>
    public List<TextInput> friendNames = [];
    public int selectedPlayers;
    public bool isVsCpuSelected;

    /// <summary>The longest name a friend may type: what the board's seat card shows in full.</summary>
    public const int FriendNameLimit = 12;
    public const float NameBoxWidth = 230, NameBoxSpacing = 250;
    /// <summary>The first player's name box in a match of friends; empty, the local player's own name.</summary>
    public TextInput? firstName;

    private IRoomService? _room;

    public IRoomService Room => _room ??= RoomServices.Current;

    protected override void OnEnable()
    {
        Room.Disconnected.AddListener(OnDisconnected);
    }

    protected override void OnDisable()
    {
        Room.Disconnected.RemoveListener(OnDisconnected);
    }

    public void SetCpuSelected(bool value)
    {
        isVsCpuSelected = value;
        SetNoOfPlayersFromVS_CPU(0);
        SetNoOfPlayersFromVS_Players(0);
    }

    public void SetNoOfPlayersFromVS_CPU(int noOfPlayers) => Choose(CPU_PlayerSelection, noOfPlayers);

    public void SetNoOfPlayersFromVS_Players(int noOfPlayers) => Choose(VS_PlayerSelection, noOfPlayers);

    private void Choose(List<Button> row, int index)
    {
        selectedPlayers = index;
        for (var i = 0; i < row.Count; i++) row[i].Interactable = i != index;
        for (var i = 0; i < friendNames.Count; i++) friendNames[i].Node.SetActive(!isVsCpuSelected && i <= index);
        // One box per seat, centred under the seat buttons.
        var shown = (firstName == null ? [] : new[] { firstName }).Concat(friendNames.Take(index + 1)).ToList();
        for (var j = 0; j < shown.Count; j++)
            shown[j].Node.Position = shown[j].Node.Position with { X = (j - (shown.Count - 1) / 2f) * NameBoxSpacing };
        if (firstName != null)
        {
            firstName.Node.SetActive(!isVsCpuSelected);
            firstName.Placeholder = LocalOfflineName();
        }
    }

    /// <summary>A friend's seat name: the typed name without control characters or outer spaces, else "Player N".</summary>
    public static string FriendName(int seat, string? typed)
    {
        var name = new string((typed ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (name.Length > FriendNameLimit) name = name[..FriendNameLimit].TrimEnd();
        return name.Length > 0 ? name : "Player " + (seat + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick_Play()
    {
        if (Room.IsConnected)
        {
            // The start follows the disconnection's notification.
            Room.Disconnect();
            return;
        }
        StartOfflineMatch();
    }

    private void OnDisconnected(string cause)
    {
        StartOfflineMatch();
    }

    /// <summary>The local player's seat id in an offline match.</summary>
    public static string LocalOfflineUserId()
        => GameManager.Instance.MyPlayFabId is { Length: > 0 } id ? id : "0";

    /// <summary>The local player's seat name: the room name, else the account's, else "You" for a player not signed in.</summary>
    public string LocalOfflineName()
        => Room.NickName is { Length: > 0 } nick ? nick : GameManager.Instance.MyName is { Length: > 0 } name ? name : "You";

    public void StartOfflineMatch()
    {
        var setup = TempGameManager.instance;
        setup.selectedGameMode = SelectedGameMode.Offline;
        Room.OfflineMode = true;
        setup.numberOfPlayers = 0;
        setup.playersInfo.Clear();
        (int Count, NumberOfPlayers Enum)? seats = selectedPlayers switch
        {
            0 => (2, NumberOfPlayers.TwoPlayers),
            1 => (3, NumberOfPlayers.ThreePlayers),
            2 => (4, NumberOfPlayers.FourPlayers),
            _ => null,
        };
        if (seats is { } s)
        {
            setup.numberOfPlayers = s.Count;
            setup.numberOfPlayersEnum = s.Enum;
            var local = isVsCpuSelected || firstName is not { } typed || typed.Text.Trim().Length == 0 ? LocalOfflineName() : FriendName(0, typed.Text);
            setup.playersInfo.Add(new NumberOfPlayersAndIsBot(0, false, local, LocalOfflineUserId()));
            var random = Device.Get<Random>() ?? Random.Shared;
            var seed = random.Next().ToString(CultureInfo.InvariantCulture);
            for (var k = 1; k < s.Count; k++)
            {
                var prefix = isVsCpuSelected ? "_Bot" : "_Player";
                // Final names from the start: a bot's own name and face, none twice in a match; a friend the typed name or "Player 2" and so on.
                var pick = BotNames.IndexFor(seed, k, BotNames.Default.name.Count);
                var name = isVsCpuSelected ? BotNames.Default.name[pick] : FriendName(k, k - 1 < friendNames.Count ? friendNames[k - 1].Text : null);
                var seat = new NumberOfPlayersAndIsBot(k, isVsCpuSelected, name, prefix + k);
                if (isVsCpuSelected) seat.profilePicIndex = pick % StaticProfilePicManager.StockPictureCount;
                setup.playersInfo.Add(seat);
            }
        }
        setup.LoadSceneBasedOnAddedIndex(MatchScene.OfflinePlay);
    }
}

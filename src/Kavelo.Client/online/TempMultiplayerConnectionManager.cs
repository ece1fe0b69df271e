using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Online;

/// <summary>Connects the menu to the room service as the signed-in player, names the player there and enters the lobby, under a loading panel.</summary>
public sealed class TempMultiplayerConnectionManager : Component
{
    /// <summary>How long the connection is held while the application is in the background on the menu (100 minutes).</summary>
    public const double MenuKeepAliveSeconds = 6000;

    public Node? loadingPanel;

    private IRoomService? _room;

    public IRoomService Room => _room ??= Device.Get<IRoomService>() ?? RoomServices.Current;

    protected override void OnEnable()
    {
        Room.ConnectedToMaster.AddListener(OnConnectedToMaster);
        Room.JoinedLobby.AddListener(OnJoinedLobby);
        Room.Disconnected.AddListener(OnDisconnected);
    }

    protected override void OnDisable()
    {
        Room.ConnectedToMaster.RemoveListener(OnConnectedToMaster);
        Room.JoinedLobby.RemoveListener(OnJoinedLobby);
        Room.Disconnected.RemoveListener(OnDisconnected);
    }

    public void ConnectToMultiplayerServer()
    {
        if (Room.IsConnected)
        {
            loadingPanel?.SetActive(false);
            return;
        }
        loadingPanel?.SetActive(true);
        // The service takes the player from the access token; the id given here is the one checked against it.
        Room.Connect(LocalPreferences.GetString(PreferenceKeys.playerid));
        if (Room.OfflineMode)
        {
            // A device with no room service at all: the menu stays usable for offline play.
            CustomLogger.ShowErrorLog("No room service on this device");
            loadingPanel?.SetActive(false);
        }
    }

    /// <summary>A connection that failed or was lost must not leave the menu covered; the next details fetch asks again.</summary>
    public const string DisconnectedOnRequest = "DisconnectByClientLogic";

    private void OnDisconnected(string cause)
    {
        // Asked for here (the offline match, the sign-out) it is routine; any other cause is a lost connection.
        if (cause == DisconnectedOnRequest) CustomLogger.ShowDebugLog("Room service disconnected: " + cause);
        else CustomLogger.ShowWarningLog("Room service disconnected: " + cause);
        loadingPanel?.SetActive(false);
    }

    private void OnConnectedToMaster()
    {
        CustomLogger.ShowLog("Connected to Master");
        var room = Room;
        if (!room.InLobby)
        {
            room.KeepAliveInBackground = MenuKeepAliveSeconds;
            room.NickName = GameManager.Instance.MyName;
            room.JoinLobby();
            CustomLogger.ShowLog(room.UserId);
        }
        CustomLogger.ShowLog(room.NickName);
        GameManager.Instance.MyPlayFabId = LocalPreferences.GetString(PreferenceKeys.playerid);
    }

    private void OnJoinedLobby() => loadingPanel?.SetActive(false);
}

using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>The private-room panel: the room code, the friends who joined with their names and pictures, and the start button for the room's master client.</summary>
public sealed class PlayWithFriendsClassic : Component
{
    public List<PlayerInfo> playersJoinedInfo = [];
    public Picture? myImage;
    public Label? myName;
    public Button? plyBtn;
    public Label? roomIdText;
    public List<Node> playerAvatar = [];

    private IRoomService? _room;

    /// <summary>
    /// Looked up on first use and then kept, so a room service put on the device later is not
    /// picked up by this panel.
    /// </summary>
    public IRoomService Room => _room ??= Device.Get<IRoomService>() ?? RoomServices.Current;

    /// <summary>Panel shown.</summary>
    protected override void OnEnable()
    {
        if (myImage != null) myImage.Sprite = GameManager.Instance.MyProfileImage;
        if (myName != null) myName.Content = GameManager.Instance.MyName;
        plyBtn?.Node.SetActive(false);
    }

    /// <summary>Panel hidden.</summary>
    protected override void OnDisable()
    {
        foreach (var slot in playersJoinedInfo) slot.Clear();
    }

    public void SetRoomId()
    {
        if (roomIdText != null) roomIdText.Content = GameManager.Instance.PrivateRoomName;
    }

    public void UpdateUserInfo()
    {
        var room = Room;
        if (room.InRoom && room.CurrentRoom is { } current)
        {
            if (current.MaxPlayers == 2)
            {
                foreach (var frame in playerAvatar) frame.SetActive(false);
                if (playerAvatar.Count > 0) playerAvatar[0].SetActive(true);
            }
            else
            {
                foreach (var frame in playerAvatar) frame.SetActive(true);
            }
        }
        var required = GameManager.Instance.RequiredPlayers;
        CustomLogger.ShowLog("Required player count   " + required.ToString(CultureInfo.InvariantCulture));
        // A full room stays open until its match starts: the service tells a late friend it is full, and a seat that
        // frees before the start can be taken again.
        foreach (var player in room.PlayerList)
        {
            if (player.UserId == room.UserId) continue;
            if (playersJoinedInfo.Count == 0) continue;
            // A friend already shown keeps his slot; a slot is taken from the moment he is written in, picture or not.
            if (playersJoinedInfo.Any(s => s.userId == player.UserId)) continue;
            var slot = playersJoinedInfo.FirstOrDefault(s => s.IsFree) ?? playersJoinedInfo[0];
            slot.userId = player.UserId;
            if (slot.playName != null) slot.playName.Content = player.NickName;
            ProfilePictureFetch.Start(this, player.UserId, picture =>
            {
                if (slot.playerImage != null) slot.playerImage.Sprite = picture ?? StaticProfilePicManager.instance.defaultProfileSprite;
            });
        }
        ShowStartWhenFull();
    }

    /// <summary>The start button only for the master client of a full room.</summary>
    private void ShowStartWhenFull()
    {
        var room = Room;
        // Having no current room counts as not full, so the button stays hidden.
        var full = room.CurrentRoom is { } r && r.PlayerCount == r.MaxPlayers;
        plyBtn?.Node.SetActive(full && room.IsMasterClient);
    }

    public void OnPlayerLeft(RoomPlayer leftPlayer)
    {
        foreach (var slot in playersJoinedInfo.Where(s => s.userId == leftPlayer.UserId)) slot.Clear();
        // A room that is no longer full cannot be started.
        ShowStartWhenFull();
    }

    public void OnClick_PlayBtn()
    {
        var room = Room;
        if (!room.IsMasterClient) return;
        // The room is closed and hidden before the others are told to load, so nobody joins
        // between the two. The master client then loads its own scene by a direct call.
        room.SetRoomOpen(false);
        room.SetRoomVisible(false);
        room.RaiseEvent((byte)Match.Events.EnumRoom.LoadScene, null);
        if (GameManager.Instance.RoomSetupManager is { } setup) setup.LoadPrivateRoomScene();
        else CustomLogger.ShowErrorLog("No matchmaking object on this menu");
    }
}

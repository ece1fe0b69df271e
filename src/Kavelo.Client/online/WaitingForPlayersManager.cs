using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>The public waiting screen's avatars: the local player first, searching placeholders in the other places, stock pictures once seats are taken.</summary>
public sealed class WaitingForPlayersManager : Component
{
    public const string SearchingState = "searching";
    public const string StopPlayerState = "stop_player";

    /// <summary>Four avatars, each with a picture and an animator; avatar 0 is the local player.</summary>
    public List<Node> playerAvatars = [];

    /// <summary>Waiting screen shown.</summary>
    protected override void OnEnable()
    {
        foreach (var avatar in playerAvatars) avatar.SetActive(false);
        int[] shown = TempGameManager.instance.numberOfPlayers switch
        {
            4 => [0, 1, 2, 3],
            3 => [0, 1, 2],
            2 => [0, 2],
            var n => Oops(n),
        };
        foreach (var i in shown.Where(i => i < playerAvatars.Count)) playerAvatars[i].SetActive(true);
        for (var i = 0; i < playerAvatars.Count; i++)
        {
            var picture = playerAvatars[i].GetComponent<Picture>();
            if (i == 0)
            {
                if (picture != null) picture.Sprite = GameManager.Instance.MyProfileImage;
                continue;
            }
            if (picture != null) picture.Sprite = StaticProfilePicManager.instance.defaultProfileSprite;
            if (playerAvatars[i].GetComponent<Animator>() is { } searching) searching.State = SearchingState;
        }
    }

    private static int[] Oops(int n)
    {
        CustomLogger.ShowErrorLog("Oops Something happened in Number of Players" + n.ToString(CultureInfo.InvariantCulture));
        return [];
    }

    /// <summary>Puts the stock picture of each taken seat on the next shown avatar still searching.</summary>
    public void UpdateProfilePics()
    {
        if (GameManager.Instance.RoomSetupManager is not { } setup) return;
        var pics = StaticProfilePicManager.instance;
        var nick = setup.Room.NickName;
        foreach (var seat in setup.Seats)
        {
            if (seat == null || seat.playerName == nick) continue;
            var avatar = playerAvatars.FirstOrDefault(a => a.ActiveSelf && a.GetComponent<Picture>()?.Sprite == pics.defaultProfileSprite);
            if (avatar == null) continue;
            avatar.GetComponent<Picture>()!.Sprite = pics.staticProfilePics[Math.Clamp(seat.profilePicIndex, 0, pics.staticProfilePics.Length - 1)];
            if (avatar.GetComponent<Animator>() is { } animator) animator.State = StopPlayerState;
        }
    }

    public void OnClickBack_Btn()
    {
        // Leaving also stops the search, so that a later tick cannot pull the player into a room again.
        if (GameManager.Instance.RoomSetupManager is { } setup)
        {
            setup.StopMatchmaking();
            if (TempGameManager.instance.tournamentId != 0) setup.refund?.OfferRefund();
        }
        else if ((Device.Get<IRoomService>() ?? RoomServices.Current) is { InRoom: true } room) room.LeaveRoom(false);
    }
}

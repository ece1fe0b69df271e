using Kavelo.Client.Online;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>
/// The player state that outlives scene changes: server address, the signed-in player, wallet copies, referral
/// identities, room set-up flags and the bot parameters the server hands out. One per device.
/// </summary>
public sealed class GameManager
{
    public const string DefaultServerAddress = ClientSettings.DefaultServerAddress;

    /// <summary>The device's single copy, made with the initial values on first use.</summary>
    public static GameManager Instance => Device.Current.GetOrCreate(() => new GameManager(Device.Current.Get<ClientSettings>()));

    private GameManager(ClientSettings? settings)
    {
        adminurl = (settings?.ServerAddress ?? ClientSettings.DefaultServerAddress).TrimEnd('/');
    }

    /// <summary>The game server's base address, from the device's settings.</summary>
    public string adminurl;
    public string MyName = "";
    /// <summary>The server refused the stored sign-in; the sign-in screen says why once.</summary>
    public bool signInEnded;
    public string MyPlayFabId = "";
    public Sprite? MyProfileImage;
    public string ServiceAuthenticationToken = "";
    public string InvitationId = "";
    public int PayoutCoins;
    public float amount_in_hold;
    public float win_amount;
    public float play_amount;
    public string joincode = "";
    public string joinerid = "";
    public List<string[]> FriendsStatus = [];
    public int tournamentID;
    public bool PrivateRoomSelected;
    public string PrivateRoomName = "";
    public int RequiredPlayers;
    public bool IsBotAvailable;
    /// <summary>The menu's matchmaking object while the menu is loaded; the private-room panel reaches it here.</summary>
    public RoomSetupManager? RoomSetupManager;
    /// <summary>The chat client once the chat service has been connected.</summary>
    public IChatService? chatClient;
    public int BotWinLogic = 4;
}

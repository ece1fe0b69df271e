using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// The menu's own start-up: makes sure later screens always have a picture for the local player, and lets Escape
/// close the screen open over the menu.
/// </summary>
public sealed class MainMenuController : Component
{
    /// <summary>The menu's profile picture; the account panel sets it when it builds one.</summary>
    public Picture? profilePicture;
    public MenuLayout? layout;

    protected override void Start()
    {
        var player = GameManager.Instance;
        if (player.MyProfileImage != null)
        {
            if (profilePicture != null) profilePicture.Sprite = player.MyProfileImage;
        }
        else
        {
            player.MyProfileImage = profilePicture?.Sprite ?? StaticProfilePicManager.instance.defaultProfileSprite;
        }
    }

    protected override void OnEnable() => Device.Input.KeyPressed.AddListener(OnKey);

    protected override void OnDisable() => Node.Device?.Input.KeyPressed.RemoveListener(OnKey);

    private void OnKey(KeyPress key)
    {
        if (key.Key != Key.Escape) return;
        if (layout?.OpenScreen != null)
        {
            layout.HideScreens();
            return;
        }
        // The account's panels (profile, wallet, picture change) open over the menu too; the top one closes.
        var top = Node.Device?.Scenes.Root?.SelfAndDescendants().LastOrDefault(n => n.Tag == ClosableTag && n.ActiveInHierarchy);
        top?.SetActive(false);
    }

    /// <summary>Marks a panel over the menu that Escape closes.</summary>
    public const string ClosableTag = "closable";
}

using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.Online;

/// <summary>
/// The online choices' hint line, which says what a stake press does in the chosen mode, the stakes each mode
/// offers, and the code box's placeholder in the stored language.
/// </summary>
public sealed class OnlineMenuView : Component
{
    public translator hint = null!;
    public TextInput codeInput = null!;
    /// <summary>The stake buttons above Coin 0: a public match moves no coins, so they are offered in private rooms only.</summary>
    public List<Node> stakedButtons = [];
    /// <summary>Where public matches for coins are found instead: the tournaments, whose fee and prizes the server keeps.</summary>
    public Node? playForCoins;
    /// <summary>The stake of nothing: "Play" for a public match, where it starts the search, "Coin 0" among the private stakes.</summary>
    public Button? freeButton;
    public Rgba freeColour;

    protected override void Update()
    {
        var privateRoom = GameManager.Instance.PrivateRoomSelected;
        foreach (var button in stakedButtons) button.SetActive(privateRoom);
        playForCoins?.SetActive(!privateRoom);
        if (freeButton?.Node.GetChild(0).GetComponent<translator>() is { } caption)
        {
            if (privateRoom) WaitingSeatsView.Set(caption, "Coin 0", "कॉइन 0");
            else WaitingSeatsView.Set(caption, "Play", "खेलें");
            freeButton.Node.Colour = privateRoom ? freeColour : SetupResults.MenuWidgets.PlayColour;
        }
        if (privateRoom)
            WaitingSeatsView.Set(hint, "Pick a stake to open a private room for your friends", "दोस्तों के लिए निजी रूम खोलने को दांव चुनें");
        else
            WaitingSeatsView.Set(hint, "Free match now, or play for coins in a tournament", "अभी मुफ़्त मैच, या टूर्नामेंट में कॉइन के लिए खेलें");
        codeInput.Placeholder = Device.Get<IPreferences>()?.GetString(PreferenceKeys.lang) == "hindi" ? "रूम कोड" : "Room code";
    }
}

using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.Online;

/// <summary>The online choices' hint line, which says what a stake press does in the chosen mode, and the code box's placeholder in the stored language.</summary>
public sealed class OnlineMenuView : Component
{
    public translator hint = null!;
    public TextInput codeInput = null!;

    protected override void Update()
    {
        if (GameManager.Instance.PrivateRoomSelected)
            WaitingSeatsView.Set(hint, "Pick a stake to open a private room for your friends", "दोस्तों के लिए निजी रूम खोलने को दांव चुनें");
        else
            WaitingSeatsView.Set(hint, "Pick a stake to start searching for players", "खिलाड़ी खोजने के लिए दांव चुनें");
        codeInput.Placeholder = Device.Get<IPreferences>()?.GetString(PreferenceKeys.lang) == "hindi" ? "रूम कोड" : "Room code";
    }
}

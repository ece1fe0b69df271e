using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.Online;

/// <summary>
/// The menu's "Return to your match": shown while the device remembers an online match of the signed-in player and
/// the room service is connected; a press asks the service for the held place, and a refusal says the match is gone.
/// </summary>
public sealed class ReturnToMatchButton : Component
{
    public static readonly (string English, string Hindi) Caption = ("Return to your match", "अपने मैच में लौटें");
    public static readonly (string English, string Hindi) Gone = ("Your match has ended or your place was given up.", "आपका मैच खत्म हो गया या आपकी जगह छूट गई।");

    public Button button = null!;
    public translator note = null!;
    public RoomSetupManager setup = null!;

    private RunningMatch? _match;

    protected override void Start()
    {
        _match = RunningMatch.Of(LocalPreferences.GetString(PreferenceKeys.playerid));
        setup.returnRefused = _ =>
        {
            _match = null;
            note.Show(Gone.English, Gone.Hindi);
            note.Node.SetActive(true);
        };
        button.OnClick.AddListener(OnClick_ReturnToMatch);
        note.Node.SetActive(false);
        button.Node.SetActive(false);
    }

    public void OnClick_ReturnToMatch()
    {
        if (_match is { } match) setup.ReturnToMatch(match);
    }

    protected override void Update()
    {
        var shown = _match != null && setup.Room.IsConnected && !setup.Room.InRoom && setup.Returning == null;
        if (button.Node.ActiveSelf != shown) button.Node.SetActive(shown);
    }
}

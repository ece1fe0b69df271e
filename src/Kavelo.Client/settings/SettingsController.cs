using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Settings;

/// <summary>
/// The settings screen's handlers and markers: music, sound and language are stored at once, and each frame the
/// chosen option's marker of each pair is moved on top of the other. Also quit, the download page and any address.
/// </summary>
public sealed class SettingsController : Component
{
    public Node? hindi_box;
    public Node? eng_box;
    public Node? music_on;
    public Node? music_off;
    public Node? sound_on;
    public Node? sound_off;

    public void musicon() => LocalPreferences.SetString(PreferenceKeys.music, "on");
    public void musicoff() => LocalPreferences.SetString(PreferenceKeys.music, "off");
    public void soundon() => LocalPreferences.SetString(PreferenceKeys.sound, "on");
    public void soundoff() => LocalPreferences.SetString(PreferenceKeys.sound, "off");
    public void hindi() => LocalPreferences.SetString(PreferenceKeys.lang, "hindi");
    public void english() => LocalPreferences.SetString(PreferenceKeys.lang, "eng");

    public void exit() => Device.Quit();

    public void open() => openurl(Device.Get<ClientSettings>()?.DownloadPage ?? new ClientSettings().DownloadPage);

    public void openurl(string url) => Device.Get<IDeviceFeatures>()?.OpenUrl(url);

    protected override void Update()
    {
        Pick(LocalPreferences.GetString(PreferenceKeys.lang), ("hindi", hindi_box), ("eng", eng_box));
        Pick(LocalPreferences.GetString(PreferenceKeys.music), ("on", music_on), ("off", music_off));
        Pick(LocalPreferences.GetString(PreferenceKeys.sound), ("on", sound_on), ("off", sound_off));
    }

    private static void Pick(string value, (string Value, Node? Marker) a, (string Value, Node? Marker) b)
    {
        if (value == a.Value) a.Marker?.SetAsLastSibling();
        else if (value == b.Value) b.Marker?.SetAsLastSibling();
    }
}

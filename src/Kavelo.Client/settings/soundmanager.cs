using Kavelo.Client.Account;
using Kavelo.Client.Platform;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Settings;

/// <summary>
/// The background music and the click sound of a screen. The music starts with the screen unless "music" is
/// "off"; the click plays unless "sound" is "off", as read in the last frame. One per screen that has music.
/// </summary>
public sealed class soundmanager : Component
{
    public string BG_sound = AudioClips.BackgroundMusic;
    public string button_sound = AudioClips.Click;
    public bool sound = true;

    /// <summary>The current screen's sound manager, if it has one.</summary>
    public static soundmanager? instance
        => Device.CurrentOrNull?.Scenes.Root?.GetComponentInChildren<soundmanager>();

    private IAudioPlayer? Player => Device.Get<IAudioPlayer>();

    // A device without preferences (a bare test device) plays with the defaults and stores nothing.
    private string Read(string key) => Device.Get<IPreferences>()?.GetString(key) ?? "";

    private void Store(string key, string value) => Device.Get<IPreferences>()?.SetString(key, value);

    protected override void Start()
    {
        Update();
        if (Read(PreferenceKeys.music) != "off") play_bg_music();
    }

    protected override void Update() => sound = Read(PreferenceKeys.sound) != "off";

    protected override void OnDisable()
    {
        // The music belongs to the screen and ends with it.
        if (Node.Device?.Get<IAudioPlayer>() is { MusicPlaying: true } player) player.StopMusic();
    }

    public void play_bg_music()
    {
        Player?.PlayMusic(BG_sound);
        Store(PreferenceKeys.music, "on");
    }

    public void stop_bg_music()
    {
        Player?.StopMusic();
        Store(PreferenceKeys.music, "off");
    }

    public void sound_on() => Store(PreferenceKeys.sound, "on");

    public void sound_off() => Store(PreferenceKeys.sound, "off");

    public void play_button_sound()
    {
        if (sound) Player?.PlayOneShot(button_sound);
    }
}

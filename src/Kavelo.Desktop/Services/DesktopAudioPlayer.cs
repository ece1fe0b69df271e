using Kavelo.Client.Platform;
using Kavelo.Desktop.Audio;

namespace Kavelo.Desktop.Services;

/// <summary>The engine's audio player on the desktop's own mixer; unknown clip names are logged, not thrown into game logic.</summary>
public sealed class DesktopAudioPlayer(SoundSystem sound, Action<string> log) : IAudioPlayer
{
    private static readonly Dictionary<string, SoundEffect> Effects = new(StringComparer.Ordinal)
    {
        [AudioClips.Click] = SoundEffect.Click,
        [AudioClips.Dice] = SoundEffect.Dice,
        [AudioClips.Step] = SoundEffect.Step,
        [AudioClips.Capture] = SoundEffect.Capture,
        [AudioClips.Home] = SoundEffect.Home,
        [AudioClips.MyTurn] = SoundEffect.MyTurn,
        [AudioClips.OpponentTurn] = SoundEffect.OpponentTurn,
        // The board screen's own clip names.
        ["pawn_clicked"] = SoundEffect.Click,
        ["dice_pressed"] = SoundEffect.Dice,
        ["pawn_step"] = SoundEffect.Step,
        ["pawn_kicked_out"] = SoundEffect.Capture,
        ["reached_home"] = SoundEffect.Home,
        ["my_turn"] = SoundEffect.MyTurn,
        ["opponent_turn"] = SoundEffect.OpponentTurn,
    };

    public bool MusicPlaying => sound.IsMusicPlaying;

    public void PlayOneShot(string clip)
    {
        if (Effects.TryGetValue(clip, out var effect))
            sound.Play(effect);
        else
            log($"No sound named '{clip}'");
    }

    public void PlayMusic(string track)
    {
        if (track == AudioClips.BackgroundMusic)
            sound.StartMusic();
        else
            log($"No music named '{track}'");
    }

    public void StopMusic() => sound.StopMusic();
}

using Kavelo.Client.Platform;
using Kavelo.Desktop.Audio;

namespace Kavelo.Desktop.Services;

/// <summary>The engine's audio player on the desktop's own mixer; unknown clip names are logged, not thrown into game logic.</summary>
public sealed class DesktopAudioPlayer(SoundSystem sound, Action<string> log) : IAudioPlayer
{
    public bool MusicPlaying => sound.IsMusicPlaying;

    public void PlayOneShot(string clip)
    {
        if (sound.Has(clip))
            sound.Play(clip);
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

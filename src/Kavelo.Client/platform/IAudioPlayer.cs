namespace Kavelo.Client.Platform;

/// <summary>One-shot clips and a looping music track; silent where there is no sound device.</summary>
public interface IAudioPlayer
{
    void PlayOneShot(string clip);
    void PlayMusic(string track);
    void StopMusic();
    bool MusicPlaying { get; }
}

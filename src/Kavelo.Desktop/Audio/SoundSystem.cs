using Kavelo.Client.Platform;

namespace Kavelo.Desktop.Audio;

/// <summary>The game's sounds: generated once, played through one mixer, music on a loop of its own.</summary>
public sealed class SoundSystem : IDisposable
{
    private readonly Dictionary<string, SoundClip> _effects;
    private readonly AudioOutput _output;
    private Voice? _music;

    public SoundSystem(AudioOutput output, Mixer mixer)
    {
        _output = output;
        Mixer = mixer;
        _effects = AudioClips.OneShots.ToDictionary(c => c, ClipSynth.Make, StringComparer.Ordinal);
        Music = ClipSynth.BackgroundTune();
    }

    public Mixer Mixer { get; }
    public SoundClip Music { get; }
    public bool IsMusicPlaying => _music is { IsPlaying: true };
    public bool IsSilent => _output.IsSilent;

    public bool Has(string clip) => _effects.ContainsKey(clip);

    /// <summary>Plays one of <see cref="AudioClips.OneShots"/>.</summary>
    public Voice Play(string clip, float gain = 1f) => Mixer.Play(_effects[clip], gain);

    public void StartMusic()
    {
        if (!IsMusicPlaying)
            _music = Mixer.PlayLoop(Music, 0.6f);
    }

    public void StopMusic()
    {
        _music?.Stop();
        _music = null;
    }

    /// <summary>Called once a frame from the main loop.</summary>
    public void Update(double frameSeconds) => _output.Pump(frameSeconds);

    public void Dispose() => _output.Dispose();
}

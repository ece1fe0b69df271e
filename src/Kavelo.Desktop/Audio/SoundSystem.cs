namespace Kavelo.Desktop.Audio;

/// <summary>The game's sounds: generated once, played through one mixer, music on a loop of its own.</summary>
public sealed class SoundSystem : IDisposable
{
    private readonly Dictionary<SoundEffect, SoundClip> _effects;
    private readonly AudioOutput _output;
    private Voice? _music;

    public SoundSystem(AudioOutput output, Mixer mixer)
    {
        _output = output;
        Mixer = mixer;
        _effects = Enum.GetValues<SoundEffect>().ToDictionary(e => e, ClipSynth.Make);
        Music = ClipSynth.BackgroundTune();
    }

    public Mixer Mixer { get; }
    public SoundClip Music { get; }
    public bool IsMusicPlaying => _music is { IsPlaying: true };
    public bool IsSilent => _output.IsSilent;

    public Voice Play(SoundEffect effect, float gain = 1f) => Mixer.Play(_effects[effect], gain);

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

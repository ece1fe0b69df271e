namespace Kavelo.Desktop.Audio;

/// <summary>One clip playing in the mixer; stop it through this handle.</summary>
public sealed class Voice
{
    internal Voice(SoundClip clip, float gain, bool loop)
    {
        Clip = clip;
        Gain = gain;
        Loop = loop;
    }

    public SoundClip Clip { get; }
    public float Gain { get; set; }
    public bool Loop { get; }
    public bool IsPlaying { get; internal set; } = true;
    internal int Position { get; set; }

    public void Stop() => IsPlaying = false;
}

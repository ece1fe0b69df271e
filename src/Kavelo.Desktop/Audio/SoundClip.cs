namespace Kavelo.Desktop.Audio;

/// <summary>A mono clip of float samples in [-1, 1] at <see cref="Mixer.SampleRate"/>.</summary>
public sealed record SoundClip(string Name, float[] Samples)
{
    public double Seconds => Samples.Length / (double)Mixer.SampleRate;
}

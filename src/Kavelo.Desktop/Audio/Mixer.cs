namespace Kavelo.Desktop.Audio;

/// <summary>Sums the playing voices into mono float frames; runs on the main loop, so it needs no locks.</summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;

    private readonly List<Voice> _voices = new();

    public float MasterGain { get; set; } = 0.8f;

    public int VoiceCount => _voices.Count;

    public Voice Play(SoundClip clip, float gain = 1f) => Add(new Voice(clip, gain, loop: false));

    public Voice PlayLoop(SoundClip clip, float gain = 1f) => Add(new Voice(clip, gain, loop: true));

    private Voice Add(Voice voice)
    {
        if (voice.Clip.Samples.Length == 0)
            voice.IsPlaying = false;
        else
            _voices.Add(voice);
        return voice;
    }

    /// <summary>Fills the output with the next frames; finished and stopped voices are dropped.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        foreach (var voice in _voices)
        {
            if (!voice.IsPlaying)
                continue;
            var samples = voice.Clip.Samples;
            int position = voice.Position;
            for (int i = 0; i < output.Length; i++)
            {
                if (position >= samples.Length)
                {
                    if (!voice.Loop)
                    {
                        voice.IsPlaying = false;
                        break;
                    }
                    position = 0;
                }
                output[i] += samples[position++] * voice.Gain;
            }
            voice.Position = position;
            if (!voice.Loop && position >= samples.Length)
                voice.IsPlaying = false;
        }
        _voices.RemoveAll(v => !v.IsPlaying);

        for (int i = 0; i < output.Length; i++)
            output[i] = SoftClip(output[i] * MasterGain);
    }

    /// <summary>Keeps overlapping clips from wrapping around: linear near zero, easing towards ±1.</summary>
    private static float SoftClip(float x) => x switch
    {
        > 1.5f => 1f,
        < -1.5f => -1f,
        _ => x - x * x * x * (4f / 27f),
    };
}

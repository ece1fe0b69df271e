/*
 * Renders the game's sounds as mono float samples. Each clip method allocates a silent buffer,
 * lets AddTone, AddSweep and AddNoise add layers into it at given start times, and wraps the
 * result in a SoundClip under its AudioClips name. The three helpers shape their layers with
 * Envelope. No state is kept between calls and the noise seeds are fixed, so a clip is rendered
 * afresh, with the same samples, on each call. Nothing here clamps the sum, so the gains of
 * overlapping layers must be kept low enough together.
 */
using Kavelo.Client.Platform;

namespace Kavelo.Desktop.Audio;

/// <summary>Makes every sound of the game in code: short tones, noise bursts and a looping tune.</summary>
public static class ClipSynth
{
    private const int Rate = Mixer.SampleRate;

    /// <summary>The one-shot clip of that name (one of <see cref="AudioClips.OneShots"/>).</summary>
    public static SoundClip Make(string clip) => clip switch
    {
        AudioClips.Click => Click(),
        AudioClips.Dice => Dice(),
        AudioClips.Step => Step(),
        AudioClips.Capture => Capture(),
        AudioClips.Home => Home(),
        AudioClips.MyTurn => MyTurn(),
        AudioClips.OpponentTurn => OpponentTurn(),
        _ => throw new ArgumentOutOfRangeException(nameof(clip), clip, "no such sound"),
    };

    public static SoundClip Click()
    {
        var s = Buffer(0.04);
        AddTone(s, 0, 1800, 0.04, Wave.Sine, 0.5f, attack: 0.001, decayRate: 120);
        AddNoise(s, 0, 0.006, 0.25f, seed: 1);
        return new SoundClip(AudioClips.Click, s);
    }

    public static SoundClip Dice()
    {
        var s = Buffer(0.5);
        // The pauses and pitches come from this one generator in call order, so adding or moving a
        // draw changes the rest of the rattle.
        var random = new Random(7);
        double t = 0;
        for (int hit = 0; hit < 7; hit++)
        {
            AddNoise(s, t, 0.03, 0.45f - hit * 0.04f, seed: hit + 10);
            AddTone(s, t, 300 + random.Next(0, 500), 0.04, Wave.Triangle, 0.25f, attack: 0.001, decayRate: 90);
            // Hits start 45 to 75 ms apart, so the 40 ms tones never overlap. The seventh starts
            // by 0.45 s and ends by 0.49 s, inside the 0.5 s buffer.
            t += 0.045 + random.NextDouble() * 0.03;
        }
        return new SoundClip(AudioClips.Dice, s);
    }

    public static SoundClip Step()
    {
        var s = Buffer(0.08);
        AddSweep(s, 0, 650, 420, 0.08, 0.5f, decayRate: 45);
        return new SoundClip(AudioClips.Step, s);
    }

    public static SoundClip Capture()
    {
        var s = Buffer(0.45);
        AddSweep(s, 0, 900, 180, 0.4, 0.45f, decayRate: 6, square: true);
        AddNoise(s, 0, 0.05, 0.3f, seed: 3);
        return new SoundClip(AudioClips.Capture, s);
    }

    public static SoundClip Home()
    {
        var s = Buffer(0.7);
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        // Notes start 0.1 s apart but last 0.18 s, so neighbours overlap in pairs, peaking below
        // 0.8. The longer last one ends at 0.65 s of 0.7 s.
        for (int i = 0; i < notes.Length; i++)
            AddTone(s, i * 0.1, notes[i], i == notes.Length - 1 ? 0.35 : 0.18, Wave.Sine, 0.4f, attack: 0.005, decayRate: 9);
        return new SoundClip(AudioClips.Home, s);
    }

    public static SoundClip MyTurn()
    {
        var s = Buffer(0.32);
        AddTone(s, 0, 659.25, 0.14, Wave.Triangle, 0.45f, attack: 0.005, decayRate: 14);
        AddTone(s, 0.13, 880, 0.18, Wave.Triangle, 0.45f, attack: 0.005, decayRate: 12);
        return new SoundClip(AudioClips.MyTurn, s);
    }

    public static SoundClip OpponentTurn()
    {
        var s = Buffer(0.2);
        AddTone(s, 0, 440, 0.2, Wave.Sine, 0.3f, attack: 0.01, decayRate: 14);
        return new SoundClip(AudioClips.OpponentTurn, s);
    }

    /// <summary>Sixteen beats at 112 beats a minute; every note ends inside the loop so it repeats without a seam.</summary>
    public static SoundClip BackgroundTune()
    {
        const double beat = 60.0 / 112;
        var s = Buffer(16 * beat);
        // Melody in semitones above C5, one entry per half beat.
        int[] melody = [0, 2, 4, 7, 9, 7, 4, 2, 4, 4, 7, Rest, 9, 12, 9, 7,
                        4, 2, 0, 2, 4, 7, 4, Rest, 2, 4, 2, 0, -3, 0, Rest, Rest];
        // The 32 half-beat entries fill the 16 beats exactly; a change in their number must keep
        // that total.
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] == Rest)
                continue;
            AddTone(s, i * beat / 2, Note(72 + melody[i]), beat / 2 * 0.9, Wave.Triangle, 0.16f, attack: 0.01, decayRate: 5);
        }
        // MIDI notes, each covering two beats: the root on the first, the fifth above it (+7) more
        // softly on the second. Eight entries make 16 beats.
        int[] bass = [48, 48, 45, 45, 41, 41, 43, 43];
        for (int bar = 0; bar < bass.Length; bar++)
        {
            AddTone(s, bar * 2 * beat, Note(bass[bar]), beat * 0.9, Wave.Sine, 0.22f, attack: 0.01, decayRate: 3);
            AddTone(s, (bar * 2 + 1) * beat, Note(bass[bar] + 7), beat * 0.9, Wave.Sine, 0.14f, attack: 0.01, decayRate: 3);
        }
        return new SoundClip(AudioClips.BackgroundMusic, s);
    }

    /// <summary>
    /// Lies outside any usable offset, since the melody also uses negative ones such as -3.
    /// </summary>
    private const int Rest = int.MinValue;

    /// <summary>
    /// Equal temperament from A4 = 69 = 440 Hz; 72 gives 440 * 2^(3/12), about 523.25 Hz.
    /// </summary>
    private static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private enum Wave { Sine, Triangle }

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    private static void AddTone(float[] s, double start, double frequency, double seconds, Wave wave, float gain, double attack, double decayRate)
    {
        int from = (int)(start * Rate);
        // A layer running past the buffer is cut short there, without its closing fade; one
        // starting beyond the end gives a negative count and adds nothing.
        int count = Math.Min((int)(seconds * Rate), s.Length - from);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double phase = frequency * t;
            double v = wave == Wave.Sine
                ? Math.Sin(2 * Math.PI * phase)
                : 4 * Math.Abs(phase - Math.Floor(phase + 0.5)) - 1;
            s[from + i] += (float)(v * Envelope(t, seconds, attack, decayRate) * gain);
        }
    }

    private static void AddSweep(float[] s, double start, double fromHz, double toHz, double seconds, float gain, double decayRate, bool square = false)
    {
        int from = (int)(start * Rate);
        int count = Math.Min((int)(seconds * Rate), s.Length - from);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double f = fromHz + (toHz - fromHz) * (t / seconds);
            // Phase is summed per sample because the pitch moves. Using f * t instead would bend
            // the glide: 650 to 420 Hz would end near 190 Hz.
            phase += f / Rate;
            double v = Math.Sin(2 * Math.PI * phase);
            // Tanh flattens the sine towards a square wave while keeping it within -1 to 1.
            if (square)
                v = Math.Tanh(v * 3);
            s[from + i] += (float)(v * Envelope(t, seconds, 0.002, decayRate) * gain);
        }
    }

    private static void AddNoise(float[] s, double start, double seconds, float gain, int seed)
    {
        var random = new Random(seed);
        int from = (int)(start * Rate);
        int count = Math.Min((int)(seconds * Rate), s.Length - from);
        float last = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            // A one-pole filter takes the hiss off the noise.
            float white = (float)(random.NextDouble() * 2 - 1);
            // Each value is the mean of the previous output and the new sample, so it stays within
            // -1 to 1.
            last += 0.5f * (white - last);
            s[from + i] += (float)(last * Envelope(t, seconds, 0.0005, 60) * gain);
        }
    }

    /// <summary>Short attack, exponential decay, and a 5 ms fade at the end so no note clicks off.</summary>
    private static double Envelope(double t, double length, double attack, double decayRate)
    {
        double a = t < attack ? t / attack : 1;
        // Decay starts only after the attack, so the peak falls at t = attack.
        double d = Math.Exp(-decayRate * Math.Max(0, t - attack));
        double release = Math.Min(1, (length - t) / 0.005);
        return a * d * Math.Max(0, release);
    }
}

/*
 * Mixes small hand-made clips into float buffers and compares the samples. Play and PlayLoop add
 * voices, and Mix fills the buffer, moves the voices on and drops those that have finished or been
 * stopped. MasterGain is set to 1 where sample values are checked, so that they come out unscaled.
 * A silent output moves voices on by elapsed time instead.
 */
using Kavelo.Desktop.Audio;

namespace Kavelo.Desktop.Tests.Audio;

public class MixerTests
{
    private static SoundClip Constant(float value, int length) => new($"constant {value}", Enumerable.Repeat(value, length).ToArray());

    [Fact]
    public void One_shot_plays_once_then_leaves_the_mixer()
    {
        var mixer = new Mixer { MasterGain = 1 };
        var voice = mixer.Play(Constant(0.25f, 3));
        var output = new float[5];

        mixer.Mix(output);

        Assert.Equal([0.25f, 0.25f, 0.25f, 0, 0], output.Select(v => MathF.Round(v, 2)));
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Loop_wraps_around_across_mix_calls_until_stopped()
    {
        var mixer = new Mixer { MasterGain = 1 };
        var voice = mixer.PlayLoop(new SoundClip("ramp", [0.1f, 0.2f, 0.3f]));
        var first = new float[4];
        var second = new float[4];

        mixer.Mix(first);
        // The first call took four samples of a three-sample clip, so this one goes on at index 4
        // % 3 = 1, with 0.2.
        mixer.Mix(second);
        voice.Stop();
        var third = new float[2];
        mixer.Mix(third);

        Assert.Equal([0.1f, 0.2f, 0.3f, 0.1f], first.Select(v => MathF.Round(v, 2)));
        Assert.Equal([0.2f, 0.3f, 0.1f, 0.2f], second.Select(v => MathF.Round(v, 2)));
        Assert.Equal([0f, 0f], third);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Overlapping_voices_add_and_are_kept_within_full_scale()
    {
        var mixer = new Mixer { MasterGain = 1 };
        mixer.Play(Constant(0.2f, 2), gain: 0.5f);
        mixer.Play(Constant(0.1f, 2));
        // These take the sum to 0.1 + 0.1 + 8 = 8.2, far beyond full scale, so the output must be
        // held at 1.
        for (int i = 0; i < 8; i++)
            mixer.Play(Constant(1f, 2));
        var output = new float[2];

        mixer.Mix(output);

        Assert.All(output, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(1f, output[0]);

        var quiet = new Mixer { MasterGain = 1 };
        quiet.Play(Constant(0.2f, 1), gain: 0.5f);
        quiet.Play(Constant(0.1f, 1));
        var sum = new float[1];
        quiet.Mix(sum);
        Assert.Equal(0.2f, sum[0], 0.01f);
    }

    [Fact]
    public void Silent_output_still_plays_voices_to_their_end()
    {
        var mixer = new Mixer();
        using var output = AudioOutput.Silent(mixer);
        // Half a second of samples, so two pumps of 0.25 s use it up exactly.
        var voice = mixer.Play(new SoundClip("half second", new float[Mixer.SampleRate / 2]));

        output.Pump(0.25);
        Assert.True(voice.IsPlaying);
        output.Pump(0.25);
        Assert.False(voice.IsPlaying);
    }
}

/*
 * Checks the samples that ClipSynth makes, without a mixer or device: each named effect on its
 * own, the effects against each other, and the background tune at both ends.
 */
using Kavelo.Client.Platform;
using Kavelo.Desktop.Audio;

namespace Kavelo.Desktop.Tests.Audio;

public class ClipSynthTests
{
    public static TheoryData<string> Effects => new(AudioClips.OneShots);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_short_audible_in_range_and_ends_silently(string effect)
    {
        var clip = ClipSynth.Make(effect);

        Assert.InRange(clip.Seconds, 0.02, 1.0);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, "the clip is too quiet to hear");
        // A last sample far from zero would make the output jump when the clip ends.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, "the clip stops with a click");
    }

    [Fact]
    public void Effects_sound_different_from_each_other()
    {
        var clips = AudioClips.OneShots.Select(ClipSynth.Make).ToList();
        // Each clip is reduced to its length and its summed loudness to one decimal; two effects
        // equal in both would leave fewer distinct pairs than clips.
        Assert.Equal(clips.Count, clips.Select(c => (c.Samples.Length, MathF.Round(c.Samples.Sum(MathF.Abs), 1))).Distinct().Count());
    }

    [Fact]
    public void Background_tune_loops_without_a_seam()
    {
        var tune = ClipSynth.BackgroundTune();

        Assert.InRange(tune.Seconds, 5, 30);
        Assert.All(tune.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(MathF.Abs(tune.Samples[0]) < 0.01f);
        Assert.True(MathF.Abs(tune.Samples[^1]) < 0.01f);
    }
}

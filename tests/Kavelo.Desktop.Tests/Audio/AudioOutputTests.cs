/*
 * Opens the audio output once on a driver name that SDL does not have and once on its dummy
 * driver, then plays sound through each. OpenWithDriver returns the output, each test shares one
 * Mixer between it and a SoundSystem, and Update moves playback on by the seconds given.
 */
using Kavelo.Client.Platform;
using Kavelo.Desktop.Audio;
using SDL;

namespace Kavelo.Desktop.Tests.Audio;

/// <summary>Opens real SDL audio streams on SDL's own drivers; no sound card is needed.</summary>
public class AudioOutputTests
{
    private static AudioOutput OpenWithDriver(string driver, Mixer mixer, List<string> log)
    {
        // The hint is global to the process and SDL reads it when audio starts, so it must be set
        // before Open and reset afterwards, even if Open throws.
        Assert.True(SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, driver));
        try
        {
            return AudioOutput.Open(mixer, log.Add);
        }
        finally
        {
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DRIVER);
        }
    }

    [Fact]
    public void A_device_that_fails_to_open_leaves_the_game_silent_but_running()
    {
        var mixer = new Mixer();
        var log = new List<string>();
        using var output = OpenWithDriver("no-such-driver", mixer, log);
        var sound = new SoundSystem(output, mixer);
        var click = sound.Play(AudioClips.Click);

        Assert.True(output.IsSilent);
        Assert.Contains(log, line => line.StartsWith("Sound is off: SDL3.SDL_InitSubSystem", StringComparison.Ordinal) && line.Contains("failed: ", StringComparison.Ordinal));
        // One second of update is enough to run the click to its end, though no device takes its
        // samples.
        sound.Update(1.0);
        Assert.False(click.IsPlaying);
    }

    [Fact]
    public void The_dummy_driver_takes_mixed_sound_from_the_main_loop()
    {
        var mixer = new Mixer();
        var log = new List<string>();
        using var output = OpenWithDriver("dummy", mixer, log);
        var sound = new SoundSystem(output, mixer);
        sound.StartMusic();

        Assert.False(output.IsSilent, string.Join("\n", log));
        sound.Update(1.0 / 60);
        Assert.True(sound.IsMusicPlaying);
        Assert.True(mixer.VoiceCount > 0);
        sound.StopMusic();
        Assert.False(sound.IsMusicPlaying);
    }
}

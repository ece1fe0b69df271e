/*
 * Drives DesktopAudioPlayer by clip name over a silent output. Requests travel through a
 * SoundSystem to the Mixer, whose voice count shows what started, while names the player does not
 * know end up in the log.
 */
using Kavelo.Client.Platform;
using Kavelo.Desktop.Audio;
using Kavelo.Desktop.Services;

namespace Kavelo.Desktop.Tests.Audio;

public class DesktopAudioPlayerTests
{
    public static TheoryData<string> OneShots => new(AudioClips.OneShots);

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Known_clips_play_on_the_mixer(string clip)
    {
        var mixer = new Mixer();
        var log = new List<string>();
        var player = new DesktopAudioPlayer(new SoundSystem(AudioOutput.Silent(mixer), mixer), log.Add);

        player.PlayOneShot(clip);

        // Nothing advances the mixer here, so the voice that was started is still counted.
        Assert.Equal(1, mixer.VoiceCount);
        Assert.Empty(log);
    }

    [Fact]
    public void Unknown_clips_are_logged_and_music_follows_its_switch()
    {
        var mixer = new Mixer();
        var log = new List<string>();
        var player = new DesktopAudioPlayer(new SoundSystem(AudioOutput.Silent(mixer), mixer), log.Add);

        player.PlayOneShot("trumpet");
        player.PlayOneShot("pawn_clicked"); // the board's clips go by the one set of names
        player.PlayMusic("other tune");
        Assert.Equal(["No sound named 'trumpet'", "No sound named 'pawn_clicked'", "No music named 'other tune'"], log);
        Assert.False(player.MusicPlaying);

        player.PlayMusic(AudioClips.BackgroundMusic);
        // A second request for the tune already playing adds no voice, so the count stays at one.
        player.PlayMusic(AudioClips.BackgroundMusic);
        Assert.True(player.MusicPlaying);
        Assert.Equal(1, mixer.VoiceCount);
        player.StopMusic();
        Assert.False(player.MusicPlaying);
    }
}

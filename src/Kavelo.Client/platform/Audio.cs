namespace Kavelo.Client.Platform;

/// <summary>One-shot clips and a looping music track; silent where there is no sound device.</summary>
public interface IAudioPlayer
{
    void PlayOneShot(string clip);
    void PlayMusic(string track);
    void StopMusic();
    bool MusicPlaying { get; }
}

/// <summary>Names of the sounds the game plays.</summary>
public static class AudioClips
{
    public const string Click = "click";
    public const string Dice = "dice";
    public const string Step = "step";
    public const string Capture = "capture";
    public const string Home = "home";
    public const string MyTurn = "myturn";
    public const string OpponentTurn = "opponentturn";
    public const string BackgroundMusic = "music";

    /// <summary>Every one-shot clip, in the order above.</summary>
    public static readonly IReadOnlyList<string> OneShots = [Click, Dice, Step, Capture, Home, MyTurn, OpponentTurn];
}

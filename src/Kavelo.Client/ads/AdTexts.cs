namespace Kavelo.Client.Ads;

/// <summary>The ad overlays' texts in English and Hindi; the notes count down, so they are made each frame in the chosen language.</summary>
public static class AdTexts
{
    public static readonly (string English, string Hindi) Close = ("Close", "बंद करें");
    public static readonly (string English, string Hindi) TestAd = ("Test Ad", "टेस्ट विज्ञापन");

    public static string CloseIn(double seconds, bool hindi) =>
        hindi ? $"इसे {seconds:0} सेकंड में बंद कर सकते हैं" : $"You can close this in {seconds:0} s";

    public static string RewardIn(double seconds, bool hindi) => hindi ? $"इनाम {seconds:0} सेकंड में" : $"Reward in {seconds:0} s";

    public static string CheckingReward(bool hindi) => hindi ? "इनाम जाँचा जा रहा है..." : "Checking the reward...";
}

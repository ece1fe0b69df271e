using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>The board's list of bot names and pictures.</summary>
public sealed class BotNames
{
    public List<string> name = [];
    /// <summary>The same names in Hindi, at the same places; shown when the labels are in Hindi.</summary>
    public List<string> hindi = [];
    public List<Sprite> profilepic = [];

    /// <summary>
    /// The name and face (at the same place in both lists) of the bot in a seat: the same on every device that knows
    /// the match's seed (the room's name), and different for every seat of a match.
    /// </summary>
    public static int IndexFor(string seed, int seat, int count = StaticPictures)
    {
        // FNV-1a: string hashes differ between processes, and every device must pick alike.
        var hash = 2166136261u;
        foreach (var c in seed) hash = (hash ^ c) * 16777619u;
        // A step prime to the count gives each of the (at most four) seats its own place.
        return (int)((hash + (uint)seat * 5u) % (uint)count);
    }

    private const int StaticPictures = 12;

    /// <summary>The bot's name in the label language, English when the list has no Hindi for it.</summary>
    public string Shown(string englishName, bool inHindi)
    {
        var i = name.IndexOf(englishName);
        return inHindi && i >= 0 && i < hindi.Count ? hindi[i] : englishName;
    }

    /// <summary>Every name says plainly that the seat is played by the computer.</summary>
    public static BotNames Default { get; } = new()
    {
        name = ["Aarav Bot", "Vihaan Bot", "Diya Bot", "Ishaan Bot", "Ananya Bot", "Kabir Bot", "Meera Bot", "Rohan Bot", "Saanvi Bot", "Arjun Bot", "Kiara Bot", "Dev Bot"],
        hindi = ["आरव बॉट", "विहान बॉट", "दीया बॉट", "ईशान बॉट", "अनन्या बॉट", "कबीर बॉट", "मीरा बॉट", "रोहन बॉट", "सान्वी बॉट", "अर्जुन बॉट", "कियारा बॉट", "देव बॉट"],
        profilepic = Enumerable.Range(0, 12).Select(i => Sprite.Named($"avatar:{i}")).ToList(),
    };
}

using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>The board's list of bot names and pictures.</summary>
public sealed class BotNames
{
    public List<string> name = [];
    /// <summary>The same names in Hindi, at the same places; shown when the labels are in Hindi.</summary>
    public List<string> hindi = [];
    public List<Sprite> profilepic = [];

    /// <summary>Every name says plainly that the seat is played by the computer.</summary>
    public static BotNames Default { get; } = new()
    {
        name = ["Aarav Bot", "Vihaan Bot", "Diya Bot", "Ishaan Bot", "Ananya Bot", "Kabir Bot", "Meera Bot", "Rohan Bot", "Saanvi Bot", "Arjun Bot", "Kiara Bot", "Dev Bot"],
        hindi = ["आरव बॉट", "विहान बॉट", "दीया बॉट", "ईशान बॉट", "अनन्या बॉट", "कबीर बॉट", "मीरा बॉट", "रोहन बॉट", "सान्वी बॉट", "अर्जुन बॉट", "कियारा बॉट", "देव बॉट"],
        profilepic = Enumerable.Range(0, 12).Select(i => Sprite.Named($"avatar:{i}")).ToList(),
    };
}

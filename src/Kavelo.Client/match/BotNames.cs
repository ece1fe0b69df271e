using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>The board's list of bot names and pictures.</summary>
public sealed class BotNames
{
    public List<string> name = [];
    public List<Sprite> profilepic = [];

    public static BotNames Default { get; } = new()
    {
        name = ["Aarav", "Vihaan", "Diya", "Ishaan", "Ananya", "Kabir", "Meera", "Rohan", "Saanvi", "Arjun", "Kiara", "Dev"],
        profilepic = Enumerable.Range(0, 12).Select(i => Sprite.Named($"avatar:{i}")).ToList(),
    };
}

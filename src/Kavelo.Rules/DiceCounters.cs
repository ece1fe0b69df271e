namespace Kavelo.Rules;

/// <summary>A person's sixes and fives of one match, counted for the caps against bots; never reset during the match.</summary>
public sealed class DiceCounters
{
    public int Sixes { get; set; }
    public int Fives { get; set; }
}

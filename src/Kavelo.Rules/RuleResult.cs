namespace Kavelo.Rules;

/// <summary>The answer to one event: applied, or refused with the rule it broke.</summary>
public sealed record RuleResult(string? Refusal)
{
    public static readonly RuleResult Applied = new((string?)null);

    public bool Accepted => Refusal is null;

    public static RuleResult Refused(string reason) => new(reason);
}

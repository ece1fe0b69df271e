namespace Kavelo.Rules;

/// <summary>The check of a record: whether it holds, what to tell the player, and the roll that first failed (from 1), if one did.</summary>
public sealed record RecordVerdict(bool Valid, string Text, int? FirstBadRoll = null);

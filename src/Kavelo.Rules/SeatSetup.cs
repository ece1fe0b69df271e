namespace Kavelo.Rules;

/// <summary>One seat of a match as the set-up gives it.</summary>
public sealed record SeatSetup(string UserId, bool IsBot);

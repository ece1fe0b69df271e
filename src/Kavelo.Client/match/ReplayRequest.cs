using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>What the board screen is asked to play back when it opens: a match's record and the step to begin at.</summary>
public sealed record ReplayRequest(PlayRecord Record, int FromStep = 0);

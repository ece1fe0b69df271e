using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>What the board screen is asked to play back when it opens: a match's record, the step to begin at and the speed chosen.</summary>
public sealed record ReplayRequest(PlayRecord Record, int FromStep = 0, int SpeedIndex = 0);

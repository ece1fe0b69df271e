using Kavelo.Client.Match;

namespace Kavelo.Client.SetupResults;

/// <summary>The choices of an online match whose players asked to play again: mode, seats, stake and whether it was a private room.</summary>
public sealed record Rematch(SelectedGameMode Mode, int Seats, float Stake, bool PrivateRoom);

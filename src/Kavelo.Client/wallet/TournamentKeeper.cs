using Kavelo.Client.Platform;

namespace Kavelo.Client.Wallet;

/// <summary>Runs one registered tournament row's countdown and refreshes while the row is hidden; it lives on a node the menu always shows.</summary>
public sealed class TournamentKeeper : Component;

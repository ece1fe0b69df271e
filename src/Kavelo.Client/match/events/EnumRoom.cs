/*
 * Gives two protocol codes a byte enum; MatchEventInbox neither holds nor forwards events with
 * these codes.
 */
using Kavelo.Protocol.Match;

namespace Kavelo.Client.Match.Events;

/// <summary>Room life-cycle event codes.</summary>
public enum EnumRoom : byte
{
    AddBot = MatchEventCodes.AddBot,
    LoadScene = MatchEventCodes.LoadScene,
}

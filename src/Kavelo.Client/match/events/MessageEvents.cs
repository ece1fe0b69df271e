/*
 * Ties the chat codes to the protocol; PlayerInfoUIController casts TextMessage to byte to raise
 * it.
 */
using Kavelo.Protocol.Match;

namespace Kavelo.Client.Match.Events;

/// <summary>Chat event codes.</summary>
public enum MessageEvents : byte
{
    TextMessage = MatchEventCodes.TextMessage,
    EmojiMessage = MatchEventCodes.EmojiMessage,
}

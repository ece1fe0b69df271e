/*
 * Wraps the protocol's game-finish code as a byte-sized enum value.
 */
using Kavelo.Protocol.Match;

namespace Kavelo.Client.Match.Events;

public enum RoomState : byte
{
    GameFinish = MatchEventCodes.GameFinish,
}

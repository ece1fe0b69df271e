/*
 * Immutable entry of a channel's dictionary; a status change stores a copy.
 */
using Kavelo.Server.Rooms.Delivery;

namespace Kavelo.Server.Chat;

internal sealed record ChatSubscriber(MemberAddress Address, int Status, string? Message);

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>
/// Where a room's notices to some of its members go on one node: that node's relay and the connection ids, and
/// for this node the connections' outboxes themselves, so nothing is looked up per notice.
/// </summary>
internal sealed record NodeRoute(IClientRelay Node, string[] ConnectionIds, ConnectionOutbox[]? Local);

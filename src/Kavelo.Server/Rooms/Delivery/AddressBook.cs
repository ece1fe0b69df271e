namespace Kavelo.Server.Rooms.Delivery;

/// <summary>Sends one notice to many connections with one relay call per node; this node's own relay is called directly.</summary>
internal sealed class AddressBook(RelayHost relays)
{
    public void Deliver(IEnumerable<MemberAddress> addresses, Action<IClientRelay, string[]> send) =>
        Deliver(addresses, (relay, _, connections) => send(relay, connections));

    /// <summary>As above; the callback also gets the node's relay reference, which names the node whatever is called.</summary>
    public void Deliver(IEnumerable<MemberAddress> addresses, Action<IClientRelay, IClientRelay, string[]> send)
    {
        // Few nodes, so a list beats grouping; this runs for every notice.
        var byNode = new List<(IClientRelay Node, List<string> Connections)>(2);
        foreach (var address in addresses)
        {
            var index = byNode.FindIndex(n => n.Node.Equals(address.Relay));
            if (index < 0)
                byNode.Add((address.Relay, [address.ConnectionId]));
            else
                byNode[index].Connections.Add(address.ConnectionId);
        }
        foreach (var (node, connections) in byNode)
            send(relays.Resolve(node), node, connections.ToArray());
    }
}

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>Sends one notice to many connections with one relay call per node; this node's own relay is called directly.</summary>
internal sealed class AddressBook(RelayHost relays, ConnectionRegistry registry)
{
    public void Deliver(IEnumerable<MemberAddress> addresses, Action<IClientRelay, string[]> send)
    {
        foreach (var (node, connections) in ByNode(addresses))
            send(relays.Resolve(node), connections);
    }

    /// <summary>The routes to these addresses, one per node; a room keeps them until its members change.</summary>
    public NodeRoute[] Routes(IEnumerable<MemberAddress> addresses) =>
        ByNode(addresses).Select(n => new NodeRoute(n.Node, n.Connections, relays.IsLocal(n.Node)
            ? n.Connections.Select(registry.Find).OfType<ConnectionOutbox>().ToArray()
            : null)).ToArray();

    private static List<(IClientRelay Node, string[] Connections)> ByNode(IEnumerable<MemberAddress> addresses)
    {
        // Few nodes, so a list beats grouping.
        var byNode = new List<(IClientRelay Node, List<string> Connections)>(2);
        foreach (var address in addresses)
        {
            var index = byNode.FindIndex(n => n.Node.Equals(address.Relay));
            if (index < 0)
                byNode.Add((address.Relay, [address.ConnectionId]));
            else
                byNode[index].Connections.Add(address.ConnectionId);
        }
        return byNode.Select(n => (n.Node, n.Connections.ToArray())).ToList();
    }
}

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>Sends one notice to many connections with one relay call per node; this node's own relay is called directly.</summary>
internal sealed class AddressBook(RelayHost relays)
{
    public void Deliver(IEnumerable<MemberAddress> addresses, Action<IClientRelay, string[]> send) =>
        Deliver(addresses, (relay, _, connections) => send(relay, connections));

    /// <summary>As above; the callback also gets the node's relay reference, which names the node whatever is called.</summary>
    public void Deliver(IEnumerable<MemberAddress> addresses, Action<IClientRelay, IClientRelay, string[]> send)
    {
        foreach (var group in addresses.GroupBy(a => a.Relay))
            send(relays.Resolve(group.Key), group.Key, group.Select(a => a.ConnectionId).ToArray());
    }
}

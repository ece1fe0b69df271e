namespace Kavelo.Server.Rooms.Delivery;

/// <summary>Sends one notice to many connections with one relay call per node.</summary>
internal static class AddressBook
{
    public static void Deliver(IEnumerable<MemberAddress> addresses, Action<IClientRelay, string[]> send)
    {
        foreach (var group in addresses.GroupBy(a => a.Relay))
            send(group.Key, group.Select(a => a.ConnectionId).ToArray());
    }
}

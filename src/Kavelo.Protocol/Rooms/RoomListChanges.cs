namespace Kavelo.Protocol.Rooms;

/// <summary>Keeps a lobby's room list, by room name, up to date with the changes the service sends.</summary>
public static class RoomListChanges
{
    public static void Apply(IDictionary<string, RoomListEntry> list, IEnumerable<RoomListEntry> changes)
    {
        foreach (var entry in changes)
        {
            if (entry.Removed)
                list.Remove(entry.Name);
            else
                list[entry.Name] = entry;
        }
    }
}

namespace Kavelo.Server.Rooms;

/// <summary>
/// Orders a room's lobby updates: the room's creation time tells a reused name's new room from the old one,
/// the counter orders the updates of one room.
/// </summary>
[GenerateSerializer, Immutable]
public readonly record struct ListingVersion([property: Id(0)] long CreatedTicks, [property: Id(1)] long Counter) : IComparable<ListingVersion>
{
    public int CompareTo(ListingVersion other) =>
        CreatedTicks != other.CreatedTicks ? CreatedTicks.CompareTo(other.CreatedTicks) : Counter.CompareTo(other.Counter);
}

namespace Kavelo.Server.Rooms;

/// <summary>How many rooms live on this node, for admission at the door.</summary>
internal sealed class RoomCensus
{
    private int _rooms;

    public int Rooms => Volatile.Read(ref _rooms);

    public void Opened() => Interlocked.Increment(ref _rooms);

    public void Closed() => Interlocked.Decrement(ref _rooms);
}

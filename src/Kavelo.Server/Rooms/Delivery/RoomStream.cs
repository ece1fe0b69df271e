using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>One room's notices arriving at this node: passed on in the room's order, early ones held back until the gap fills.</summary>
internal sealed class RoomStream
{
    /// <summary>A gap this long is taken as a lost message rather than one still on its way.</summary>
    private const int WaitingLimit = 256;

    private readonly SortedDictionary<long, (string[] Connections, RoomNotice Notice)> _waiting = [];
    private long _next = 1;

    public long LastUsed { get; private set; }

    /// <summary>Answers the notices now ready, in order; called under the stream's lock.</summary>
    public List<(string[] Connections, RoomNotice Notice)> Accept(long nodeSequence, string[] connections, RoomNotice notice, long now)
    {
        LastUsed = now;
        var ready = new List<(string[], RoomNotice)>(1);
        if (nodeSequence < _next)
            return ready;
        if (nodeSequence == _next && _waiting.Count == 0)
        {
            // The usual case: in order, nothing held back.
            _next++;
            ready.Add((connections, notice));
            return ready;
        }
        _waiting[nodeSequence] = (connections, notice);
        if (_waiting.Count > WaitingLimit)
            _next = _waiting.Keys.First();
        while (_waiting.Remove(_next, out var item))
        {
            ready.Add(item);
            _next++;
        }
        return ready;
    }
}

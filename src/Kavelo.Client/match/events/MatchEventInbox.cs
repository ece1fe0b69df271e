using Kavelo.Client.Platform;

namespace Kavelo.Client.Match.Events;

/// <summary>
/// Stands between the room and the board: the events that reach this device while no board listens (the board
/// screen is still loading, or opens a frame after the master client starts) are held and handed to the board when
/// it listens, in order, once. One per device and room service.
/// </summary>
public sealed class MatchEventInbox
{
    private readonly List<RoomEvent> _held = [];
    private Action<RoomEvent>? _board;

    private MatchEventInbox(IRoomService room)
    {
        Room = room;
        room.EventReceived.AddListener(OnEvent);
        // Nothing of a room left behind reaches the board of the next one.
        room.LeftRoom.AddListener(Forget);
    }

    public IRoomService Room { get; }
    public int HeldCount => _held.Count;

    /// <summary>The device's inbox for this room service, made on first use.</summary>
    public static MatchEventInbox Of(Device device, IRoomService room)
    {
        if (device.Get<MatchEventInbox>() is { } inbox && inbox.Room == room) return inbox;
        device.Get<MatchEventInbox>()?.Detach();
        inbox = new MatchEventInbox(room);
        device.Set(inbox);
        return inbox;
    }

    /// <summary>The board listens from now on; what was held reaches it first.</summary>
    public void Listen(Action<RoomEvent> board)
    {
        _board = board;
        while (_held.Count > 0 && _board == board)
        {
            var e = _held[0];
            _held.RemoveAt(0);
            board(e);
        }
    }

    public void StopListening(Action<RoomEvent> board)
    {
        if (_board == board) _board = null;
    }

    private void OnEvent(RoomEvent e)
    {
        if (!IsMatchEvent(e.Code)) return;
        if (_board is { } board) board(e);
        else if (Room.InRoom) _held.Add(e);
    }

    /// <summary>The events the board handles; the menu's own (AddBot, LoadScene) are not the board's to hold.</summary>
    private static bool IsMatchEvent(byte code) => code is not ((byte)EnumRoom.AddBot or (byte)EnumRoom.LoadScene);

    private void Forget() => _held.Clear();

    private void Detach()
    {
        Room.EventReceived.RemoveListener(OnEvent);
        Room.LeftRoom.RemoveListener(Forget);
    }
}

/*
 * Subscribes recorders to a connection's events in the constructor, so that a test can act first
 * and then wait on or inspect what arrived. What was raised before construction is not recorded,
 * so create it before the action under test.
 */
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>Everything one client is told, recorded as it arrives.</summary>
public sealed class RoomNotifications
{
    public RoomNotifications(SignalRRoomConnection connection)
    {
        // The event passes two arguments and Add takes one item, so the pair is joined in a tuple.
        connection.EventReceived += (e, sequence) => Events.Add((e, sequence));
        connection.PlayerEntered += PlayerEntered.Add;
        connection.PlayerLeft += PlayerLeft.Add;
        connection.PlayerAway += PlayerAway.Add;
        connection.MasterClientSwitched += MasterSwitched.Add;
        connection.RoomPropertiesChanged += PropertiesChanged.Add;
        connection.RoomListUpdated += RoomLists.Add;
        connection.Closing += Closing.Add;
        connection.Disconnected += e => Disconnected.Add(e);
        connection.LeftRoom += LeftRoom.Add;
    }

    public Recorder<(RoomEvent Event, long Sequence)> Events { get; } = new();
    public Recorder<RoomPlayer> PlayerEntered { get; } = new();
    public Recorder<RoomPlayer> PlayerLeft { get; } = new();
    public Recorder<RoomPlayer> PlayerAway { get; } = new();
    public Recorder<RoomPlayer> MasterSwitched { get; } = new();
    public Recorder<IReadOnlyDictionary<string, WireValue>> PropertiesChanged { get; } = new();
    public Recorder<IReadOnlyList<RoomListEntry>> RoomLists { get; } = new();
    public Recorder<string> Closing { get; } = new();
    public Recorder<Exception?> Disconnected { get; } = new();
    public Recorder<string> LeftRoom { get; } = new();

    /// <summary>Waits for the event with this code, sent after everything a test checks, and answers the events before it.</summary>
    public async Task<List<RoomEvent>> EventsBeforeFence(byte fenceCode)
    {
        // The wait comes first, as events still on their way would otherwise be missing. TakeWhile
        // then stops at the first fence: with fence 200, codes 20, 22, 200, 20 give 20 and 22.
        var items = await Events.WaitUntil(list => list.Any(e => e.Event.Code == fenceCode));
        return items.TakeWhile(e => e.Event.Code != fenceCode).Select(e => e.Event).ToList();
    }
}

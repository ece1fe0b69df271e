using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Rooms;

/// <summary>The notifications every room service raises, declared once for all of them.</summary>
public abstract class RoomServiceSignals
{
    public Signal ConnectedToMaster { get; } = new();
    public Signal<string> Disconnected { get; } = new();
    public Signal JoinedLobby { get; } = new();
    public Signal<IReadOnlyList<RoomInfo>> RoomListUpdated { get; } = new();
    public Signal CreatedRoom { get; } = new();
    public Signal<RoomFailure> CreateRoomFailed { get; } = new();
    public Signal JoinedRoom { get; } = new();
    public Signal<RoomFailure> JoinRandomFailed { get; } = new();
    public Signal<RoomFailure> JoinRoomFailed { get; } = new();
    public Signal LeftRoom { get; } = new();
    public Signal<RoomPlayer> PlayerEnteredRoom { get; } = new();
    public Signal<RoomPlayer> PlayerLeftRoom { get; } = new();
    public Signal<RoomPlayer> PlayerAwayRoom { get; } = new();
    public Signal<RoomPlayer> MasterClientSwitched { get; } = new();
    public Signal<IReadOnlyDictionary<string, object>> RoomPropertiesChanged { get; } = new();
    public Signal<RoomEvent> EventReceived { get; } = new();
    /// <summary>The service refused to draw the roll of the seat at this place in turn order.</summary>
    public Signal<int> DiceRollRefused { get; } = new();
}

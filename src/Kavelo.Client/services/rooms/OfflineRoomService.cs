using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Rooms;

/// <summary>
/// The room service of a device without a server: the device is the master client, events reach nobody else,
/// room properties are neither written nor read, and the device clock is the shared clock.
/// </summary>
public sealed class OfflineRoomService : RoomServiceSignals, IRoomService
{
    private readonly Device _device;

    public OfflineRoomService(Device device, string userId, string nickName)
    {
        _device = device;
        UserId = userId;
        NickName = nickName;
    }

    public bool IsConnected => false;
    public bool InLobby => false;
    public bool InRoom => false;

    /// <summary>Always on; there is nothing to connect to.</summary>
    public bool OfflineMode
    {
        get => true;
        set { }
    }

    public string UserId { get; private set; }
    public string NickName { get; set; }
    public RoomPlayer? LocalPlayer => new(1, UserId, NickName);
    public bool IsMasterClient => true;
    public RoomPlayer? MasterClient => LocalPlayer;
    public RoomInfo? CurrentRoom => null;
    public IReadOnlyList<RoomPlayer> PlayerList => [LocalPlayer!];
    public IReadOnlyList<RoomInfo> RoomList => [];
    public double ServerTime => _device.Clock.Now;
    public double KeepAliveInBackground { get; set; }

    public void Connect(string userId) => UserId = userId;
    public void Disconnect() { }
    public void JoinLobby() { }

    public void CreateRoom(string? name, RoomOptions options)
        => _device.Post(() => CreateRoomFailed.Invoke(new RoomFailure(RoomFailure.GameDoesNotExist, "offline: no rooms")));

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int maxPlayers)
        => _device.Post(() => JoinRandomFailed.Invoke(new RoomFailure(RoomFailure.NoRandomMatchFound, "offline: no rooms")));

    public void JoinRoom(string name)
        => _device.Post(() => JoinRoomFailed.Invoke(new RoomFailure(RoomFailure.GameDoesNotExist, "offline: no rooms")));

    public void LeaveRoom(bool becomeInactive) { }
    public void SetRoomOpen(bool open) { }
    public void SetRoomVisible(bool visible) { }
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) { }
    public void RaiseEvent(byte code, Dictionary<string, object>? data) { }
    public void LoadLevel(string sceneName) => _device.Scenes.LoadScene(sceneName);
}

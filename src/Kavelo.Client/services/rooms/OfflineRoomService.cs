using Kavelo.Client.Platform;
using Wire = Kavelo.Protocol.Rooms;

namespace Kavelo.Client.Services.Rooms;

/// <summary>
/// The room service of a device without a server: always in offline mode, so the device is the master client,
/// events reach nobody else, room properties are neither written nor read, and the device clock is the shared clock.
/// </summary>
public sealed class OfflineRoomService : RoomServiceBase
{
    public OfflineRoomService(Device device, string userId, string nickName) : base(device)
    {
        UserId = userId;
        NickName = nickName;
    }

    /// <summary>Always on; there is nothing to connect to.</summary>
    public override bool OfflineMode
    {
        get => true;
        set { }
    }

    // Never linked, so the base class answers every room call itself and none of the rest is reached.
    protected override bool Linked => false;
    protected override bool LinkedInLobby => false;
    protected override bool LinkedInRoom => false;
    protected override RoomPlayer? Self => null;
    protected override RoomPlayer? Master => null;
    protected override RoomInfo Room => throw new InvalidOperationException("no rooms offline");
    protected override IReadOnlyList<RoomPlayer> Players => [];
    protected override IReadOnlyList<RoomInfo> ListedRooms => [];
    protected override double LinkedServerTime => Device.Clock.Now;

    public override void Connect(string userId) => UserId = userId;
    public override void Disconnect() { }
    public override void JoinLobby() { }

    protected override void CreateLinked(Wire.CreateRoomRequest request) { }
    protected override void JoinRandomLinked(Wire.JoinRandomRequest request) { }
    protected override void JoinRoomLinked(string name) { }
    protected override void LeaveRoomLinked(bool becomeInactive) { }
    protected override void SetFlagsLinked(bool? open, bool? visible) { }
    protected override void SetPropertiesLinked(Dictionary<string, Wire.WireValue> changes) { }
    protected override void RaiseLinked(byte code, Dictionary<string, Wire.WireValue>? data) { }
}

using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Services.Rooms;

/// <summary>The device's room service; an offline one for the signed-in player when none has been set.</summary>
public static class RoomServices
{
    public static IRoomService Current
        => Device.Current.GetOrCreate<IRoomService>(() => new OfflineRoomService(Device.Current, GameManager.Instance.MyPlayFabId, GameManager.Instance.MyName));
}

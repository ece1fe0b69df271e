using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Chat;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Online;

/// <summary>Puts the online services on a device: the room service and the chat service of the game server, both signed in with the stored access token.</summary>
public static class OnlineSetup
{
    public static SignalRRoomService UseServer(Device device, ClientSettings settings) => UseServer(device, new Uri(settings.ServerAddress));

    public static SignalRRoomService UseServer(Device device, Uri serviceUri, Func<string>? accessToken = null)
    {
        var room = new SignalRRoomService(device, serviceUri, accessToken);
        device.Set<IRoomService>(room);
        device.Set<ChatServiceManager.Factory>(() => new SignalRChatService(device, serviceUri, accessToken));
        return room;
    }
}

using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Online;

/// <summary>Opens the chat connection once the menu has reached the room service's lobby, if it is not open yet.</summary>
public sealed class OnlineChatStarter : Component
{
    private IRoomService? _room;

    private IRoomService Room => _room ??= Device.Get<IRoomService>() ?? RoomServices.Current;

    protected override void OnEnable() => Room.JoinedLobby.AddListener(Open);

    protected override void OnDisable() => Room.JoinedLobby.RemoveListener(Open);

    private void Open()
    {
        if (Device.Get<ChatServiceManager.Factory>() == null) return;
        if (Device.Get<ChatServiceManager>() is { _chatClient: null } chat) chat.ConnectToChatService();
    }
}

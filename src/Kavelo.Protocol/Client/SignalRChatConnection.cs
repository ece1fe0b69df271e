using Kavelo.Protocol.Chat;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kavelo.Protocol.Client;

/// <summary>
/// A client of the chat hub: channels, own online status, status updates of the other subscribers and private
/// messages, raised through the dispatch of <see cref="SignalRRoomConnectionOptions"/>. After a drop it reconnects,
/// subscribes again and sets its status again.
/// </summary>
public sealed class SignalRChatConnection : IAsyncDisposable
{
    private readonly HubLink _link;
    private readonly object _gate = new();
    private readonly HashSet<string> _channels = [];
    private (int Status, string? Message)? _status;

    public SignalRChatConnection(Uri serviceUri, Func<Task<string?>> accessToken, SignalRRoomConnectionOptions? options = null)
    {
        _link = new HubLink(serviceUri, ChatHubMethods.Path, accessToken, options, ChatClientMethods.Closing,
            reason => Closing?.Invoke(reason), error => Disconnected?.Invoke(error));
    }

    public event Action<ChatStatusUpdate>? StatusUpdated;
    public event Action<ChatMessage>? PrivateMessageReceived;
    public event Action<string>? Closing;
    public event Action<Exception?>? Disconnected;
    public event Action? Reconnected;

    public bool IsConnected => _link.IsConnected;

    public async Task ConnectAsync(CancellationToken cancellationToken = default)
    {
        var hub = _link.Build(ResumeAsync);
        hub.On<ChatStatusUpdate>(ChatClientMethods.StatusUpdated, u => _link.Dispatch(() => StatusUpdated?.Invoke(u)));
        hub.On<ChatMessage>(ChatClientMethods.PrivateMessage, m => _link.Dispatch(() => PrivateMessageReceived?.Invoke(m)));
        _link.Hub = hub;
        await hub.StartAsync(cancellationToken);
        // The handshake ends before the hub has registered the connection; a call is served only after that.
        await hub.InvokeAsync(ChatHubMethods.Ready, cancellationToken);
    }

    public async Task SubscribeAsync(IReadOnlyCollection<string> channels, CancellationToken cancellationToken = default)
    {
        await Hub.InvokeAsync(ChatHubMethods.Subscribe, channels.ToArray(), cancellationToken);
        lock (_gate)
            _channels.UnionWith(channels);
    }

    public async Task UnsubscribeAsync(IReadOnlyCollection<string> channels, CancellationToken cancellationToken = default)
    {
        await Hub.InvokeAsync(ChatHubMethods.Unsubscribe, channels.ToArray(), cancellationToken);
        lock (_gate)
            _channels.ExceptWith(channels);
    }

    public async Task SetOnlineStatusAsync(int status, string? message = null, CancellationToken cancellationToken = default)
    {
        await Hub.InvokeAsync(ChatHubMethods.SetOnlineStatus, status, message, cancellationToken);
        lock (_gate)
            _status = (status, message);
    }

    /// <summary>Sends a private message; false when the user is not connected to chat. The sender gets a copy.</summary>
    public Task<bool> SendPrivateMessageAsync(string toUserId, string text, CancellationToken cancellationToken = default) =>
        Hub.InvokeAsync<bool>(ChatHubMethods.SendPrivateMessage, toUserId, text, cancellationToken);

    public Task DisconnectAsync() => _link.StopAsync();

    public ValueTask DisposeAsync() => _link.DisposeAsync();

    private HubConnection Hub => _link.Hub ?? throw new InvalidOperationException("Not connected to the chat service");

    private async Task ResumeAsync(HubConnection hub)
    {
        string[] channels;
        (int Status, string? Message)? status;
        lock (_gate)
        {
            channels = _channels.ToArray();
            status = _status;
        }
        if (channels.Length > 0)
            await hub.InvokeAsync(ChatHubMethods.Subscribe, channels);
        if (status is { } s)
            await hub.InvokeAsync(ChatHubMethods.SetOnlineStatus, s.Status, s.Message);
        _link.Dispatch(() => Reconnected?.Invoke());
    }
}

using Kavelo.Protocol.Chat;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Protocol.Client;

/// <summary>
/// A client of the chat hub: channels, own online status, status updates of the other subscribers and private
/// messages, raised through the dispatch of <see cref="SignalRRoomConnectionOptions"/>. After a drop it reconnects,
/// subscribes again and sets its status again.
/// </summary>
public sealed class SignalRChatConnection : IAsyncDisposable
{
    private readonly Uri _serviceUri;
    private readonly Func<Task<string?>> _accessToken;
    private readonly SignalRRoomConnectionOptions _options;
    private readonly Action<Action> _dispatch;
    private readonly SerialDispatcher? _ownDispatcher;
    private readonly object _gate = new();
    private readonly HashSet<string> _channels = [];
    private (int Status, string? Message)? _status;
    private HubConnection? _hub;

    public SignalRChatConnection(Uri serviceUri, Func<Task<string?>> accessToken, SignalRRoomConnectionOptions? options = null)
    {
        _serviceUri = serviceUri;
        _accessToken = accessToken;
        _options = options ?? new SignalRRoomConnectionOptions();
        if (_options.Dispatch is { } dispatch)
        {
            _dispatch = dispatch;
        }
        else
        {
            _ownDispatcher = new SerialDispatcher();
            _dispatch = _ownDispatcher.Post;
        }
    }

    public event Action<ChatStatusUpdate>? StatusUpdated;
    public event Action<ChatMessage>? PrivateMessageReceived;
    public event Action<string>? Closing;
    public event Action<Exception?>? Disconnected;
    public event Action? Reconnected;

    public bool IsConnected => _hub?.State == HubConnectionState.Connected;

    public async Task ConnectAsync(CancellationToken cancellationToken = default)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(_serviceUri, ChatHubMethods.Path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = _accessToken;
            });
        if (!_options.UseJsonProtocol)
            builder.AddMessagePackProtocol();
        if (_options.ReconnectDelays.Count > 0)
            builder.WithAutomaticReconnect(_options.ReconnectDelays.ToArray());
        var hub = builder.Build();
        hub.On<ChatStatusUpdate>(ChatClientMethods.StatusUpdated, u => _dispatch(() => StatusUpdated?.Invoke(u)));
        hub.On<ChatMessage>(ChatClientMethods.PrivateMessage, m => _dispatch(() => PrivateMessageReceived?.Invoke(m)));
        hub.On<string>(ChatClientMethods.Closing, r => _dispatch(() => Closing?.Invoke(r)));
        hub.Reconnecting += e =>
        {
            _dispatch(() => Disconnected?.Invoke(e));
            return Task.CompletedTask;
        };
        hub.Reconnected += _ => ResumeAsync(hub);
        hub.Closed += e =>
        {
            _dispatch(() => Disconnected?.Invoke(e));
            return Task.CompletedTask;
        };
        _hub = hub;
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

    public async Task DisconnectAsync()
    {
        if (_hub is { } hub)
            await hub.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_hub is { } hub)
            await hub.DisposeAsync();
        _ownDispatcher?.Complete();
    }

    private HubConnection Hub => _hub ?? throw new InvalidOperationException("Not connected to the chat service");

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
        _dispatch(() => Reconnected?.Invoke());
    }
}

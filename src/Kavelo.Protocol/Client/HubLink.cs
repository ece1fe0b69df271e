using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Protocol.Client;

/// <summary>
/// What the room and chat connections set up alike: the hub connection to one path of the service (WebSockets,
/// the access token, MessagePack unless JSON is asked for, automatic reconnection), the service's goodbye and the
/// drops of the current connection, and where notifications are raised.
/// </summary>
internal sealed class HubLink
{
    private readonly Uri _endpoint;
    private readonly Func<Task<string?>> _accessToken;
    private readonly SignalRRoomConnectionOptions _options;
    private readonly string _closingMethod;
    private readonly Action<string> _closing;
    private readonly Action<Exception?> _disconnected;
    private readonly SerialDispatcher? _ownDispatcher;

    /// <param name="closing">Raised, through <see cref="Dispatch"/>, with the reason the service gives for closing the connection.</param>
    /// <param name="disconnected">Raised, through <see cref="Dispatch"/>, when the current connection drops or closes.</param>
    public HubLink(Uri serviceUri, string path, Func<Task<string?>> accessToken, SignalRRoomConnectionOptions? options,
        string closingMethod, Action<string> closing, Action<Exception?> disconnected)
    {
        _endpoint = new Uri(serviceUri, path);
        _accessToken = accessToken;
        _options = options ?? new SignalRRoomConnectionOptions();
        _closingMethod = closingMethod;
        _closing = closing;
        _disconnected = disconnected;
        if (_options.Dispatch is { } dispatch)
        {
            Dispatch = dispatch;
        }
        else
        {
            _ownDispatcher = new SerialDispatcher();
            Dispatch = _ownDispatcher.Post;
        }
    }

    /// <summary>Where notifications are raised: the options' dispatch, or one at a time in order on a background task.</summary>
    public Action<Action> Dispatch { get; }

    /// <summary>The connection in use; a later one replaces it.</summary>
    public HubConnection? Hub { get; set; }

    public bool IsConnected => Hub?.State == HubConnectionState.Connected;

    /// <summary>A new, unstarted hub connection; <paramref name="resume"/> runs after each automatic reconnection.</summary>
    public HubConnection Build(Func<HubConnection, Task> resume)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(_endpoint, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = _accessToken;
            });
        if (!_options.UseJsonProtocol)
            builder.AddMessagePackProtocol();
        if (_options.ReconnectDelays is null)
            builder.WithAutomaticReconnect(new ReconnectForever());
        else if (_options.ReconnectDelays.Count > 0)
            builder.WithAutomaticReconnect(_options.ReconnectDelays.ToArray());
        var hub = builder.Build();
        hub.On<string>(_closingMethod, reason => Dispatch(() => _closing(reason)));
        hub.Reconnecting += e =>
        {
            Dispatch(() => _disconnected(e));
            return Task.CompletedTask;
        };
        hub.Reconnected += _ => resume(hub);
        hub.Closed += e =>
        {
            // A connection already replaced by a newer one is no news.
            if (hub == Hub)
                Dispatch(() => _disconnected(e));
            return Task.CompletedTask;
        };
        return hub;
    }

    public async Task StopAsync()
    {
        if (Hub is { } hub)
            await hub.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (Hub is { } hub)
            await hub.DisposeAsync();
        _ownDispatcher?.Complete();
    }
}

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
    private volatile bool _stopped;
    private volatile HubConnection? _hub;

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

    /// <summary>The connection in use; a later one replaces it (and is reconnected until it too is stopped).</summary>
    public HubConnection? Hub
    {
        get => _hub;
        set
        {
            _hub = value;
            _stopped = false;
        }
    }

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
        var goodbye = false;
        hub.On<string>(_closingMethod, reason =>
        {
            goodbye = true;
            Dispatch(() => _closing(reason));
        });
        hub.Reconnecting += e =>
        {
            Dispatch(() => _disconnected(e));
            return Task.CompletedTask;
        };
        hub.Reconnected += _ => ResumeAsync(hub, resume);
        hub.Closed += e =>
        {
            // A connection already replaced by a newer one is no news.
            if (hub != Hub)
                return Task.CompletedTask;
            Dispatch(() => _disconnected(e));
            // A node that fails a reconnection's start (what the lost node held is not yet moved) closes the connection
            // for good, out of SignalR's reconnection: reconnecting forever means starting it again. Not after the
            // service's goodbye, nor a close of the owner's own.
            if (e is not null && _options.ReconnectDelays is null && !goodbye && !_stopped)
                _ = RestartAsync(hub, resume);
            return Task.CompletedTask;
        };
        return hub;
    }

    /// <summary>Resumes a reconnected hub; how many tries before a resume that keeps failing gives the connection up.</summary>
    private const int ResumeTries = 8;

    /// <summary>
    /// Runs <paramref name="resume"/> on a connection just made again. Right after a node's loss the service may fail a
    /// call for a while (what the lost node held is being moved), so a failed resume is tried again, with the reconnection's
    /// waits; one that still fails closes the connection, so that its owner hears of it rather than using a connection
    /// that is back but not resumed.
    /// </summary>
    private async Task ResumeAsync(HubConnection hub, Func<HubConnection, Task> resume)
    {
        var waits = new ReconnectForever();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await resume(hub);
                return;
            }
            catch (Exception) when (hub != Hub || hub.State != HubConnectionState.Connected)
            {
                // Dropped again (the next reconnection resumes afresh) or replaced: this resume is moot.
                return;
            }
            catch (Exception) when (attempt < ResumeTries)
            {
                await Task.Delay(waits.Wait(attempt));
            }
            catch (Exception)
            {
                await hub.StopAsync();
                return;
            }
        }
    }

    private async Task RestartAsync(HubConnection hub, Func<HubConnection, Task> resume)
    {
        var waits = new ReconnectForever();
        for (var attempt = 1; !_stopped && hub == Hub; attempt++)
        {
            await Task.Delay(waits.Wait(attempt));
            try
            {
                await hub.StartAsync();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Still no way back: wait longer and try again.
                continue;
            }
            await ResumeAsync(hub, resume);
            return;
        }
    }

    public async Task StopAsync()
    {
        _stopped = true;
        if (Hub is { } hub)
            await hub.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _stopped = true;
        if (Hub is { } hub)
            await hub.DisposeAsync();
        _ownDispatcher?.Complete();
    }
}

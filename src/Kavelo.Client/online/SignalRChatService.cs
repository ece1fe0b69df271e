/*
 * Wraps one SignalR hub connection behind calls that return at once and signals raised later.
 * Connect builds the hub, registers its handlers and queues the start; the other calls do nothing
 * until a hub exists, then join the same queue through Send. Whatever the hub reports goes through
 * Arrived, which posts it to the device and into the inbox, and Service drains that inbox into the
 * signals. The field holding the current hub ties this together: a report from a hub that is no
 * longer current is dropped before it reaches the inbox.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Protocol.Chat;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kavelo.Client.Online;

/// <summary>
/// The chat service over the server's SignalR chat hub. The player is the one the access token names; calls are
/// sent in the order made, in the background, and what arrives is kept until the game's per-frame
/// <see cref="Service"/> step raises it on the main loop.
/// </summary>
public sealed class SignalRChatService : IChatService, IAsyncDisposable
{
    private readonly Device _device;
    private readonly Uri _serviceUri;
    private readonly Func<string> _accessToken;
    private readonly List<Action> _inbox = [];
    /// <summary>
    /// Set from Connect until Disconnect, Gone or disposal, so it is non-null while still
    /// connecting; _connected turns true only once Service runs the start's notification.
    /// </summary>
    private HubConnection? _hub;
    /// <summary>
    /// The last queued call; each new one awaits it, which keeps the sending order.
    /// </summary>
    private Task _tail = Task.CompletedTask;
    private bool _connected;

    /// <param name="accessToken">Read on the main loop at each connect; by default the stored access token.</param>
    public SignalRChatService(Device device, Uri serviceUri, Func<string>? accessToken = null)
    {
        _device = device;
        _serviceUri = serviceUri;
        _accessToken = accessToken ?? (() => LocalPreferences.GetString(PreferenceKeys.token));
    }

    public bool IsConnected => _connected;
    public string UserId { get; private set; } = "";

    public Signal Connected { get; } = new();
    public Signal<string> Disconnected { get; } = new();
    public Signal<IReadOnlyList<string>> Subscribed { get; } = new();
    public Signal<(string Sender, string Message, string Channel)> PrivateMessage { get; } = new();
    public Signal<(string User, int Status, bool GotMessage, string? Message)> StatusUpdate { get; } = new();

    /// <summary>The named parameters are the game's own log-in values; the service knows the player from the access token alone.</summary>
    public void Connect(string userId, IReadOnlyDictionary<string, string> parameters)
    {
        // A second call while connecting or connected is ignored, and the first user id stays.
        if (_hub != null) return;
        UserId = userId;
        // Read once here, so the provider below, which SignalR calls in the background, returns
        // this captured string and never touches the preferences.
        var token = _accessToken();
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(_serviceUri, ChatHubMethods.Path), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // SignalR accepts skipping negotiation only when WebSockets is the sole transport,
                // as set above.
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
        hub.On<ChatStatusUpdate>(ChatClientMethods.StatusUpdated, u => Arrived(hub, () => StatusUpdate.Invoke((u.UserId, u.Status, u.Message != null, u.Message))));
        // The channel name is sender, colon, own id: sender "7" writing to user "12" gives "7:12".
        hub.On<ChatMessage>(ChatClientMethods.PrivateMessage, m => Arrived(hub, () => PrivateMessage.Invoke((m.SenderUserId, m.Text, m.SenderUserId + ":" + UserId))));
        hub.On<string>(ChatClientMethods.Closing, reason => Arrived(hub, () => CustomLogger.ShowErrorLog($"Chat service is closing the connection: {reason}")));
        // Covers a connection lost after it started; a failed start does not raise Closed and is
        // reported by the catch below. A close without an error gives the cause "closed".
        hub.Closed += error =>
        {
            Arrived(hub, () => Gone(hub, error?.Message ?? "closed"));
            return Task.CompletedTask;
        };
        // Must be set before the start is queued, or Arrived would drop the start's own outcome.
        _hub = hub;
        Send("connecting", async () =>
        {
            try
            {
                await hub.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var text = e.Message;
                Arrived(hub, () => Gone(hub, "ConnectFailed: " + text));
                return;
            }
            Arrived(hub, () =>
            {
                _connected = true;
                Connected.Invoke();
            });
        });
    }

    /// <summary>
    /// Raises no Disconnected signal: with the field already null, the Closed event that disposal
    /// causes is dropped in Arrived.
    /// </summary>
    public void Disconnect()
    {
        if (_hub is not { } hub) return;
        _hub = null;
        _connected = false;
        Close(hub);
    }

    public void Service()
    {
        if (_inbox.Count == 0) return;
        // Copied and cleared first, so handlers can cause new arrivals without disturbing the
        // loop; those wait for the next step.
        var due = _inbox.ToArray();
        _inbox.Clear();
        foreach (var notify in due) notify();
    }

    public void Subscribe(IReadOnlyList<string> channels)
    {
        if (_hub is not { } hub) return;
        // Copied because the call may run later, when the caller could have changed its list; the
        // same array is then raised in Subscribed.
        var list = channels.ToArray();
        Send("subscribing", async () =>
        {
            await hub.InvokeAsync(ChatHubMethods.Subscribe, list).ConfigureAwait(false);
            Arrived(hub, () => Subscribed.Invoke(list));
        });
    }

    public void SetOnlineStatus(int status)
    {
        if (_hub is not { } hub) return;
        Send("setting the online status", () => hub.InvokeAsync(ChatHubMethods.SetOnlineStatus, status, (string?)null));
    }

    public void SendPrivateMessage(string userId, string text)
    {
        if (_hub is not { } hub) return;
        Send("sending a private message", () => hub.InvokeAsync<bool>(ChatHubMethods.SendPrivateMessage, userId, text));
    }

    public async ValueTask DisposeAsync()
    {
        if (_hub is { } hub)
        {
            _hub = null;
            await hub.DisposeAsync();
        }
    }

    /// <summary>Keeps a notification of this connection for the next service step.</summary>
    private void Arrived(HubConnection hub, Action notify) => _device.Post(() =>
    {
        if (_hub == hub) _inbox.Add(notify);
    });

    private void Gone(HubConnection hub, string cause)
    {
        if (_hub != hub) return;
        // Cleared before the signal, so a Disconnected handler can call Connect at once, and a
        // second loss report for this hub finds no match and returns.
        _hub = null;
        _connected = false;
        Close(hub);
        Disconnected.Invoke(cause);
    }

    private void Close(HubConnection hub)
    {
        var work = _device.TrackExternalWork();
        // Disposal runs on the pool so the caller does not wait for the socket to close; the
        // tracked work is released even if it fails.
        _ = Task.Run(async () =>
        {
            try
            {
                await hub.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.Error.WriteLine($"Chat service: closing the connection failed: {e.Message}");
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    private void Send(string doing, Func<Task> call)
    {
        var work = _device.TrackExternalWork();
        var previous = _tail;
        _tail = Run();

        async Task Run()
        {
            try
            {
                // Does not throw for an earlier failed call, since that call's Run caught and
                // logged it. After a failed start, a queued Subscribe still runs, fails on the
                // inactive hub and is logged too.
                await previous.ConfigureAwait(false);
                await call().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var text = e.Message;
                _device.Post(() => CustomLogger.ShowErrorLog($"Chat service: {doing} failed: {text}"));
            }
            finally
            {
                work.Dispose();
            }
        }
    }
}

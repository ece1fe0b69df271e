/*
 * Runs one chat connection at a time and passes what it reports to the game's signals. Outgoing
 * calls go through Send, which chains them on one task so that each starts after the one before
 * has ended. Incoming notifications take the other way: Arrived posts them to the device, they
 * wait in the inbox, and Service raises them. The _connection field decides what still counts,
 * since callbacks carry the connection they belong to and Arrived and Gone ignore one that is no
 * longer current. Connect must come before the other calls, which do nothing without a connection.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Protocol.Client;

namespace Kavelo.Client.Services.Chat;

/// <summary>
/// The chat service over the server's chat hub, through Kavelo.Protocol's chat connection. The player is the one
/// the access token names; calls are sent in the order made, in the background, and what arrives is kept until the
/// game's per-frame <see cref="Service"/> step raises it on the main loop. A drop is reported, not bridged: the
/// chat manager makes a new client.
/// </summary>
public sealed class SignalRChatService : IChatService, IAsyncDisposable
{
    private readonly Device _device;
    private readonly Uri _serviceUri;
    private readonly Func<string> _accessToken;
    private readonly List<Action> _inbox = [];
    private SignalRChatConnection? _connection;
    /// <summary>
    /// The end of the chain of outgoing calls. It is kept across connections, so a new connect also
    /// waits for calls still queued for the previous one.
    /// </summary>
    private Task _tail = Task.CompletedTask;
    /// <summary>
    /// Turns true only when Service runs the connect notification, just before the Connected
    /// handlers, not when the network connects.
    /// </summary>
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
        // A second connect is ignored until Disconnect or Gone has cleared the field.
        if (_connection != null) return;
        UserId = userId;
        var token = _accessToken();
        // The dispatch callback needs the connection that is still being constructed, so it
        // captures this variable, which is filled in right after.
        SignalRChatConnection? self = null;
        var connection = new SignalRChatConnection(_serviceUri, () => Task.FromResult<string?>(token),
            new SignalRRoomConnectionOptions { Dispatch = notify => Arrived(self!, notify), ReconnectDelays = [] });
        self = connection;
        connection.StatusUpdated += u => StatusUpdate.Invoke((u.UserId, u.Status, u.Message != null, u.Message));
        // The channel name is built here from the two ids: a message from "ann" to the user "bob"
        // arrives on "ann:bob".
        connection.PrivateMessageReceived += m => PrivateMessage.Invoke((m.SenderUserId, m.Text, m.SenderUserId + ":" + UserId));
        connection.Closing += reason => CustomLogger.ShowErrorLog($"Chat service is closing the connection: {reason}");
        connection.Disconnected += error => Gone(connection, error?.Message ?? "closed");
        _connection = connection;
        Send("connecting", async () =>
        {
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var text = e.Message;
                var refused = HubRefusals.IsUnauthorized(e);
                Arrived(connection, () =>
                {
                    // Gone makes the same check but also clears the field, so whether this attempt
                    // still counts has to be settled before calling it. Otherwise a refusal of an
                    // abandoned attempt would end the sign-in.
                    if (_connection != connection) return;
                    Gone(connection, "ConnectFailed: " + text);
                    // The service no longer takes the stored sign-in, as a game-server call answered 401.
                    if (refused) SignInExpiry.End(_device);
                });
                return;
            }
            Arrived(connection, () =>
            {
                _connected = true;
                Connected.Invoke();
            });
        });
    }

    public void Disconnect()
    {
        if (_connection is not { } connection) return;
        // With the field cleared first, a later drop report fails the check in Gone, so a
        // requested disconnect does not raise Disconnected.
        _connection = null;
        _connected = false;
        Close(connection);
    }

    public void Service()
    {
        if (_inbox.Count == 0) return;
        // Works on a copy, so notifications added while handlers run wait for the next call.
        var due = _inbox.ToArray();
        _inbox.Clear();
        foreach (var notify in due) notify();
    }

    public void Subscribe(IReadOnlyList<string> channels)
    {
        if (_connection is not { } connection) return;
        // Copied because the call may run later, after the caller has changed its list.
        var list = channels.ToArray();
        Send("subscribing", async () =>
        {
            await connection.SubscribeAsync(list).ConfigureAwait(false);
            Arrived(connection, () => Subscribed.Invoke(list));
        });
    }

    public void SetOnlineStatus(int status)
    {
        if (_connection is not { } connection) return;
        Send("setting the online status", () => connection.SetOnlineStatusAsync(status));
    }

    public void SendPrivateMessage(string userId, string text)
    {
        if (_connection is not { } connection) return;
        Send("sending a private message", () => connection.SendPrivateMessageAsync(userId, text));
    }

    public async ValueTask DisposeAsync()
    {
        if (_connection is { } connection)
        {
            _connection = null;
            await connection.DisposeAsync();
        }
    }

    /// <summary>Keeps a notification of this connection for the next service step.</summary>
    private void Arrived(SignalRChatConnection connection, Action notify) => _device.Post(() =>
    {
        if (_connection == connection) _inbox.Add(notify);
    });

    private void Gone(SignalRChatConnection connection, string cause)
    {
        if (_connection != connection) return;
        // State is cleared before the signal is raised, so a handler may call Connect at once, and
        // a second report for the same connection is ignored.
        _connection = null;
        _connected = false;
        Close(connection);
        Disconnected.Invoke(cause);
    }

    /// <summary>
    /// Disposes in the background so the caller does not wait; a failure is only written to the
    /// error stream.
    /// </summary>
    private void Close(SignalRChatConnection connection)
    {
        var work = _device.TrackExternalWork();
        _ = Task.Run(async () =>
        {
            try
            {
                await connection.DisposeAsync().ConfigureAwait(false);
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

    /// <summary>
    /// Queues a call behind the earlier ones. Failures are logged and swallowed, so the awaited
    /// previous task does not pass them on and later calls still run. For example, Subscribe right
    /// after Connect waits until the connection attempt has ended.
    /// </summary>
    private void Send(string doing, Func<Task> call)
    {
        var work = _device.TrackExternalWork();
        var previous = _tail;
        _tail = Run();

        async Task Run()
        {
            try
            {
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

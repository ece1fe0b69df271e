using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>
/// The queue of one hub connection. Sends go out one at a time in the order queued; the first of a burst is
/// started by the caller itself, so an idle connection costs no extra thread hop. One slow client holds up
/// only itself, and a client that lets the queue overflow is cut off.
/// </summary>
internal sealed class ConnectionOutbox(HubConnectionContext connection, string closingMethod, int limit, ILogger log)
{
    private readonly Queue<SerializedHubMessage> _queue = new();
    private bool _sending;
    private bool _completed;
    private string? _closeReason;

    public string ConnectionId => connection.ConnectionId;

    public string? UserId => connection.UserIdentifier;

    /// <summary>Whether the connection is being closed or has ended: its calls are refused from then on.</summary>
    public bool IsClosing
    {
        get
        {
            lock (_queue)
                return _completed || _closeReason is not null;
        }
    }

    /// <summary>A notification ready to go to any number of connections; each protocol serializes it once.</summary>
    public static SerializedHubMessage Message(string method, object? argument) => new(new InvocationMessage(method, [argument]));

    public void Post(string method, object? argument) => Post(Message(method, argument));

    public void Post(SerializedHubMessage message)
    {
        lock (_queue)
        {
            if (_completed || _closeReason is not null)
                return;
            if (_queue.Count >= limit)
            {
                CloseLocked("Too slow to receive; disconnected");
            }
            else
            {
                _queue.Enqueue(message);
                if (_sending)
                    return;
                _sending = true;
            }
        }
        _ = SendQueuedAsync();
    }

    /// <summary>Sends the reason after what is already queued, then closes the connection.</summary>
    public void Close(string reason)
    {
        lock (_queue)
        {
            if (_completed || _closeReason is not null)
                return;
            CloseLocked(reason);
            if (_sending)
                return;
            _sending = true;
        }
        _ = SendQueuedAsync();
    }

    /// <summary>Cuts the transport under the connection as a network drop would: no goodbye, so the client may reconnect.</summary>
    internal void Sever() => connection.GetHttpContext()?.Abort();

    /// <summary>The connection ended: stop sending.</summary>
    public void Complete()
    {
        lock (_queue)
        {
            _completed = true;
            _queue.Clear();
        }
    }

    private void CloseLocked(string reason)
    {
        log.LogInformation("Closing connection {ConnectionId}: {Reason}", ConnectionId, reason);
        _closeReason = reason;
    }

    private async Task SendQueuedAsync()
    {
        try
        {
            while (true)
            {
                SerializedHubMessage next;
                lock (_queue)
                {
                    if (_completed || _queue.Count == 0)
                    {
                        _sending = false;
                        break;
                    }
                    next = _queue.Dequeue();
                }
                // Started from a grain turn: later sends must not come back onto the grain's scheduler.
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                await connection.WriteAsync(next).ConfigureAwait(false);
                Metrics.GameMetrics.Delivered(started);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug(e, "Sending to connection {ConnectionId} stopped", ConnectionId);
            Complete();
        }

        string? reason;
        lock (_queue)
            reason = _closeReason is not null && !_completed ? _closeReason : null;
        if (reason is not null)
            await SayGoodbyeAsync(reason).ConfigureAwait(false);
    }

    private static readonly TimeSpan GoodbyeTime = TimeSpan.FromSeconds(1);

    private async Task SayGoodbyeAsync(string reason)
    {
        lock (_queue)
            _completed = true;
        try
        {
            await connection.WriteAsync(Message(closingMethod, reason)).ConfigureAwait(false);
            // Let the transport put the reason on the wire before the socket goes, with room for a loaded machine:
            // the connection's calls are refused meanwhile, so holding it open a while longer costs nothing.
            await Task.Delay(GoodbyeTime).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug(e, "Could not tell connection {ConnectionId} why it is closed", ConnectionId);
        }
        connection.Abort();
    }
}

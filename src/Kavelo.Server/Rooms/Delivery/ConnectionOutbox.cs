using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Rooms.Delivery;

/// <summary>
/// The queue of one hub connection: a single pump sends in the order queued, so one slow client
/// holds up only itself; a client that lets the queue overflow is cut off.
/// </summary>
internal sealed class ConnectionOutbox
{
    private readonly Channel<(string Method, object? Argument)> _queue;
    private readonly ISingleClientProxy _client;
    private readonly HubCallerContext _context;
    private readonly ILogger _log;
    private readonly string _closingMethod;
    private int _closing;

    public ConnectionOutbox(HubCallerContext context, ISingleClientProxy client, string closingMethod, int limit, ILogger log)
    {
        _context = context;
        _client = client;
        _closingMethod = closingMethod;
        _log = log;
        _queue = Channel.CreateBounded<(string, object?)>(new BoundedChannelOptions(limit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _ = Task.Run(PumpAsync);
    }

    public string ConnectionId => _context.ConnectionId;

    public string? UserId => _context.UserIdentifier;

    public void Post(string method, object? argument)
    {
        if (Volatile.Read(ref _closing) != 0)
            return;
        if (!_queue.Writer.TryWrite((method, argument)))
            Close("Too slow to receive; disconnected");
    }

    /// <summary>Sends the reason after what is already queued, then closes the connection.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
            return;
        _log.LogInformation("Closing connection {ConnectionId}: {Reason}", ConnectionId, reason);
        _queue.Writer.TryComplete();
        _ = CloseAfterDrainAsync(reason);
    }

    /// <summary>Cuts the transport under the connection as a network drop would: no goodbye, so the client may reconnect.</summary>
    internal void Sever() => _context.GetHttpContext()?.Abort();

    /// <summary>The connection ended: stop sending.</summary>
    public void Complete() => _queue.Writer.TryComplete();

    private async Task CloseAfterDrainAsync(string reason)
    {
        try
        {
            await _queue.Reader.Completion;
            await _client.SendAsync(_closingMethod, reason);
            // Let the transport put the reason on the wire before the socket goes.
            await Task.Delay(TimeSpan.FromMilliseconds(100));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogDebug(e, "Could not tell connection {ConnectionId} why it is closed", ConnectionId);
        }
        _context.Abort();
    }

    private async Task PumpAsync()
    {
        try
        {
            await foreach (var (method, argument) in _queue.Reader.ReadAllAsync())
                await _client.SendAsync(method, argument);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogDebug(e, "Sending to connection {ConnectionId} stopped", ConnectionId);
            _queue.Writer.TryComplete();
        }
    }
}

using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Kavelo.Protocol.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Kavelo.Bench.Rooms;

/// <summary>
/// A room hub client on a bare WebSocket: it signs in and enters its room through SignalR's own MessagePack hub
/// protocol, then sends its events from one frame encoded once and patched per send, and reads what arrives in
/// place from one buffer. Sending or receiving an event allocates nothing, so the load's own collector stays still.
/// </summary>
internal sealed class BareHubClient : IAsyncDisposable
{
    private static readonly MessagePackHubProtocol Protocol = new();
    private static readonly TimeSpan KeepAliveAfter = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly HubFrames.EventFrame _frame = new(Kavelo.Protocol.Match.MatchEventCodes.EmojiMessage);
    private readonly SemaphoreSlim _sending = new(1);
    private readonly SendCounts _counts;
    private readonly TaskCompletionSource _handshake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Arrivals? _arrivals;
    private volatile PendingCall? _call;
    private byte[] _buffer = new byte[4096];
    private long _nextId;
    private int _closing;
    private volatile bool _disposing;
    /// <summary>Sends waiting for their turn: while there are some, the next one waits behind them.</summary>
    private int _waiting;
    private long _lastSend = Environment.TickCount64;

    private BareHubClient(SendCounts counts) => _counts = counts;

    /// <summary>Connects with the bench's access token for the user, says its nick name, and starts reading.</summary>
    public static async Task<BareHubClient> ConnectAsync(Uri server, long userId, SendCounts counts)
    {
        var client = new BareHubClient(counts);
        var endpoint = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = RoomHubMethods.Path, Query = "access_token=b-" + userId }.Uri;
        await client._socket.ConnectAsync(endpoint, CancellationToken.None);
        await client._socket.SendAsync(HubFrames.Handshake, WebSocketMessageType.Binary, true, CancellationToken.None);
        _ = Task.Run(client.ReceiveAsync);
        await client._handshake.Task;
        await client.CallAsync<object>(RoomHubMethods.SetNickName, ["bench" + userId]);
        return client;
    }

    /// <summary>Counts the events of the others from now on.</summary>
    public void Receive(Arrivals arrivals) => _arrivals = arrivals;

    /// <summary>Creates a room of four, not listed, as the SignalR load client does.</summary>
    public Task<JoinResult> CreateRoomAsync() =>
        CallAsync<JoinResult>(RoomHubMethods.CreateRoom, [new CreateRoomRequest { MaxPlayers = 4, IsVisible = false }]);

    public Task<JoinResult> JoinRoomAsync(string name) => CallAsync<JoinResult>(RoomHubMethods.JoinRoom, [name]);

    /// <summary>
    /// Sends event number n due at the time: its digits written over the frame's, then the frame. A send still on
    /// its way (the socket full) makes this one wait its turn with a copy of its own, and so every one after it
    /// while any waits, so that they leave in order.
    /// </summary>
    public void Send(long due, int n)
    {
        _counts.Scheduled++;
        var id = ++_nextId;
        Volatile.Write(ref _lastSend, Environment.TickCount64);
        if (Volatile.Read(ref _waiting) > 0 || !_sending.Wait(0))
        {
            Interlocked.Increment(ref _counts.Queued);
            Interlocked.Increment(ref _waiting);
            var copy = (byte[])_frame.Bytes.Clone();
            _frame.Write(copy, id, due, n);
            _ = SendQueuedAsync(copy);
            return;
        }
        _frame.Write(id, due, n);
        Finish(SendHeld(_frame.Bytes));
    }

    /// <summary>A ping when nothing was sent for a while: the hub cuts off a client it has not heard from in 30 s.</summary>
    public void KeepAlive()
    {
        if (Environment.TickCount64 - Volatile.Read(ref _lastSend) < KeepAliveAfter.TotalMilliseconds || !_sending.Wait(0))
            return;
        Volatile.Write(ref _lastSend, Environment.TickCount64);
        Finish(SendHeld(HubFrames.Ping));
    }

    /// <summary>Sends while holding the turn; the turn is given back once the send is done.</summary>
    private ValueTask SendHeld(byte[] frame)
    {
        try
        {
            return _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            return ValueTask.FromException(e);
        }
    }

    private void Finish(ValueTask send)
    {
        if (send.IsCompleted)
        {
            Sent(send);
            return;
        }
        _ = FinishLater(send);
    }

    private async Task FinishLater(ValueTask send)
    {
        try
        {
            await send;
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            Failed(e);
        }
        finally
        {
            _sending.Release();
        }
    }

    private void Sent(ValueTask send)
    {
        try
        {
            send.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            Failed(e);
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task SendQueuedAsync(byte[] frame)
    {
        // The semaphore hands its turn to those waiting in the order they came.
        await _sending.WaitAsync();
        Interlocked.Decrement(ref _waiting);
        await FinishLater(SendHeld(frame));
    }

    private void Failed(Exception e)
    {
        if (Interlocked.Increment(ref _counts.Failures) < 5)
            Console.Error.WriteLine($"Send failed: {e.Message}");
    }

    /// <summary>One call of the setup, through SignalR's own protocol: the answer's result, or the hub's refusal as a <see cref="HubException"/>.</summary>
    private async Task<T> CallAsync<T>(string method, object?[] args)
    {
        var id = ++_nextId;
        var answer = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        _call = new PendingCall(id, answer);
        var message = new ArrayBufferWriter<byte>();
        Protocol.WriteMessage(new InvocationMessage(id.ToString(System.Globalization.CultureInfo.InvariantCulture), method, args), message);
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(message.WrittenMemory, WebSocketMessageType.Binary, true, CancellationToken.None);
            Volatile.Write(ref _lastSend, Environment.TickCount64);
        }
        finally
        {
            _sending.Release();
        }
        var bytes = new ReadOnlySequence<byte>(await answer.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        if (!Protocol.TryParseMessage(ref bytes, new AnswerBinder(typeof(T)), out var parsed) || parsed is not CompletionMessage completion)
            throw new InvalidOperationException($"No answer to {method}");
        if (completion.Error is { } error)
            throw new HubException(error);
        return (T)completion.Result!;
    }

    private async Task ReceiveAsync()
    {
        var filled = 0;
        var handshaken = false;
        try
        {
            while (true)
            {
                if (filled == _buffer.Length)
                    Array.Resize(ref _buffer, _buffer.Length * 2);
                var received = await _socket.ReceiveAsync(_buffer.AsMemory(filled), CancellationToken.None);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    if (!_disposing)
                        Closed($"closed by the server: {_socket.CloseStatus} {_socket.CloseStatusDescription}");
                    break;
                }
                filled += received.Count;
                var read = 0;
                if (!handshaken)
                {
                    var end = Array.IndexOf(_buffer, HubFrames.RecordSeparator, 0, filled);
                    if (end < 0)
                        continue;
                    var answer = Encoding.UTF8.GetString(_buffer, 0, end);
                    if (answer.Contains("\"error\"", StringComparison.Ordinal))
                    {
                        _handshake.TrySetException(new InvalidOperationException("The hub refused the handshake: " + answer));
                        return;
                    }
                    handshaken = true;
                    _handshake.TrySetResult();
                    read = end + 1;
                }
                // Messages are taken as a stream: one may end in the next WebSocket message.
                while (HubFrames.TryRead(_buffer.AsMemory(read, filled - read), out var message, out var consumed))
                {
                    Take(message, _buffer.AsSpan(read, consumed));
                    read += consumed;
                }
                _buffer.AsSpan(read, filled - read).CopyTo(_buffer);
                filled -= read;
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            if (!_disposing)
                Closed("dropped: " + e.Message);
        }
        catch (Exception e) when (e is MessagePack.MessagePackSerializationException or FormatException)
        {
            Closed("sent what is not the hub's protocol: " + e.Message);
            _socket.Abort();
        }
        _handshake.TrySetException(new InvalidOperationException("The connection closed"));
        _call?.Answer.TrySetException(new InvalidOperationException("The connection closed"));
    }

    private void Take(in HubFrames.Message message, ReadOnlySpan<byte> whole)
    {
        switch (message.Kind)
        {
            case HubFrames.Kind.Event:
                _arrivals?.Arrived(message.Sender, message.Number, message.Due);
                if (whole.Length + HubFrames.FrameHeaderSize(whole.Length) is var onWire && onWire > Volatile.Read(ref _counts.NoticeBytes))
                    Interlocked.Exchange(ref _counts.NoticeBytes, onWire);
                break;
            case HubFrames.Kind.Completion when _call is { } call && call.Id == message.InvocationId:
                _call = null;
                call.Answer.TrySetResult(whole.ToArray());
                break;
            case HubFrames.Kind.Completion when message.Refused:
                Interlocked.Increment(ref _counts.Refused);
                break;
            case HubFrames.Kind.Completion:
                Interlocked.Increment(ref _counts.Answered);
                break;
            case HubFrames.Kind.Close:
                Closed("closed by the hub: " + Reason(whole));
                break;
        }
    }

    /// <summary>Counted once a connection (the service says it is closing, then the hub closes), and the first few said.</summary>
    private void Closed(string how)
    {
        if (!_counts.Finished && Interlocked.Exchange(ref _closing, 1) == 0 && Interlocked.Increment(ref _counts.Closed) < 5)
            Console.Error.WriteLine("A load connection " + how);
    }

    /// <summary>The reason given with a close or a Closing notification.</summary>
    private static string? Reason(ReadOnlySpan<byte> whole)
    {
        var bytes = new ReadOnlySequence<byte>(whole.ToArray());
        return !Protocol.TryParseMessage(ref bytes, new AnswerBinder(typeof(object)), out var message) ? null : message switch
        {
            CloseMessage close => close.Error,
            InvocationMessage { Arguments: [string reason] } => reason,
            _ => null,
        };
    }

    public async ValueTask DisposeAsync()
    {
        _disposing = true;
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
        }
        _socket.Dispose();
    }

    private sealed record PendingCall(long Id, TaskCompletionSource<byte[]> Answer);

    /// <summary>Types of the setup's answers, for SignalR's protocol to read them by.</summary>
    private sealed class AnswerBinder(Type result) : IInvocationBinder
    {
        public Type GetReturnType(string invocationId) => result;

        public IReadOnlyList<Type> GetParameterTypes(string methodName) => methodName == RoomClientMethods.Closing ? [typeof(string)] : [];

        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}

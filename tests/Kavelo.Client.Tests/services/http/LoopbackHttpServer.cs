/*
 * Listens on a loopback port and records complete requests as they came over the socket.
 * AcceptLoop starts a Serve task for each connection and goes on accepting; Serve reads the head
 * and then the body, queues the request for WaitForRequest, and only then asks Reply for an
 * answer. Dispose cancels the token that these tasks share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kavelo.Client.Tests.Services.Http;

/// <summary>One request exactly as it arrived on the socket.</summary>
internal sealed record ReceivedRequest(string RequestLine, IReadOnlyList<(string Name, string Value)> Headers, string RawHead, byte[] Body)
{
    /// <summary>
    /// Header names are compared without regard to case; the first of several wins, and an absent
    /// one gives null.
    /// </summary>
    public string? Header(string name)
        => Headers.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>What the server sends back; a null reply holds the connection open without answering.</summary>
internal sealed record LoopbackReply(int Status, string Reason, string ContentType, byte[] Body)
{
    public static LoopbackReply Json(int status, string json)
        => new(status, status >= 400 ? "Error" : "OK", "application/json", Encoding.UTF8.GetBytes(json));
}

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that records raw requests, for checking what goes on the wire.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseAddress reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly BlockingCollection<ReceivedRequest> _received = [];

    public LoopbackHttpServer(Func<ReceivedRequest, LoopbackReply?>? reply = null)
    {
        // Set before the loop starts, so the first connection already finds a handler.
        Reply = reply ?? (_ => LoopbackReply.Json(200, "{}"));
        _listener.Start();
        _ = AcceptLoop();
    }

    public Func<ReceivedRequest, LoopbackReply?> Reply { get; set; }
    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Blocks the calling thread for up to 30 seconds. Requests come out in the order they were
    /// queued, each of them once.
    /// </summary>
    public ReceivedRequest WaitForRequest()
        => _received.TryTake(out var r, TimeSpan.FromSeconds(30)) ? r : throw new TimeoutException("no request reached the loopback server");

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose cancels the token and stops the listener, and either can surface here as one
            // of the caught exceptions, which end the loop quietly.
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int headEnd;
            // A read can end anywhere, even inside the blank line, so everything received so far
            // is searched again. GetBuffer returns the whole backing array, hence the cut to
            // Length.
            while ((headEnd = IndexOf(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), "\r\n\r\n"u8)) < 0)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                // Zero bytes mean the client has closed its side; a request cut short is not
                // recorded.
                if (n == 0) return;
                buffer.Write(chunk, 0, n);
            }
            var all = buffer.ToArray();
            var head = Encoding.ASCII.GetString(all, 0, headEnd);
            var lines = head.Split("\r\n");
            // Splitting at the first colon keeps later ones in the value, as in "Host: name:80".
            var headers = lines.Skip(1).Select(l => (l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].TrimStart(' '))).ToList();
            var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(h => int.Parse(h.Item2)).FirstOrDefault();
            var body = new MemoryStream();
            // The reads for the head may already have brought part of the body. With 120 bytes
            // read and the blank line at 100, 120 - 100 - 4 leaves 16 body bytes.
            body.Write(all, headEnd + 4, all.Length - headEnd - 4);
            while (body.Length < length)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0) return;
                body.Write(chunk, 0, n);
            }
            var request = new ReceivedRequest(lines[0], headers, head + "\r\n\r\n", body.ToArray());
            // Queued before the reply is made, so a test can see a request that is never answered.
            _received.Add(request);
            var reply = Reply(request);
            if (reply == null)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            // Each connection serves one request, so the reply announces the close.
            var response = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
            await stream.WriteAsync(reply.Body, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
    }

    private static int IndexOf(ReadOnlySpan<byte> data, ReadOnlySpan<byte> pattern) => data.IndexOf(pattern);

    public void Dispose()
    {
        // Stop only closes the listening socket; the cancellation is what ends held connections
        // and pending reads.
        _stop.Cancel();
        _listener.Stop();
    }
}

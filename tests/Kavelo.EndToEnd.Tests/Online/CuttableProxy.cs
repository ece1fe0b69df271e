/*
 * Listens on a free loopback port and forwards bytes both ways between clients and the server, so
 * a test can break connections while the server keeps running. Each accepted client gets its own
 * outbound connection and two pumps, one per direction. Both sockets go into a list that Cut
 * disposes and empties under a lock. The accept loop survives a cut, so a client can connect again
 * at the same Address.
 */
using System.Net;
using System.Net.Sockets;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>A TCP relay on loopback in front of the server whose connections the test can cut, as a network drop would.</summary>
internal sealed class CuttableProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();

    public CuttableProxy(Uri target)
    {
        // Only the target's port is used; its host is replaced by loopback.
        _target = new IPEndPoint(IPAddress.Loopback, target.Port);
        // Port 0 asks the system for a free port, so the listener must be started before Address
        // can read the real number.
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _ = AcceptAsync();
    }

    public Uri Address { get; }

    public int Cuts { get; private set; }

    /// <summary>Closes every relayed connection at once.</summary>
    public void Cut()
    {
        lock (_open)
        {
            foreach (var client in _open) client.Dispose();
            _open.Clear();
        }
        Cuts++;
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(_target, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            // One lock covers both additions, so a Cut sees either both halves of a relay or
            // neither.
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var source = from.GetStream();
            var sink = to.GetStream();
            int read;
            while ((read = await source.ReadAsync(buffer)) > 0)
                await sink.WriteAsync(buffer.AsMemory(0, read));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
            // The other side or the test closed the connection.
        }
        finally
        {
            // Whichever direction ends first closes both sockets, which ends the opposite pump as
            // well.
            from.Dispose();
            to.Dispose();
        }
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // Closes what is still relayed, and so also adds one to Cuts.
        Cut();
        _stop.Dispose();
        return ValueTask.CompletedTask;
    }
}

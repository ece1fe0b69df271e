using System.Net;
using System.Net.Sockets;
using System.Text;
using Kavelo.Desktop.ServerProcess;
using Kavelo.Server;

namespace Kavelo.Desktop.Tests.ServerProcess;

public class ServerProbeTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters, so a body with other than ASCII text
    /// would still be framed correctly.
    /// </summary>
    private static string Http(string status, string body) =>
        $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public static TheoryData<string?, AddressHolder> Answers => new()
    {
        // What the program on the port answers (null: it takes the connection and closes it), and who it is taken for.
        { Http("200 OK", $$"""{"status":"ok","service":"{{ServerApp.ServiceName}}"}"""), AddressHolder.KaveloServer },
        { Http("200 OK", """{"status":"ok"}"""), AddressHolder.SomethingElse },
        { Http("200 OK", """{"status":"ok","service":"other"}"""), AddressHolder.SomethingElse },
        { Http("200 OK", """["kavelo"]"""), AddressHolder.SomethingElse },
        { Http("200 OK", "<html>hello</html>"), AddressHolder.SomethingElse },
        { Http("404 Not Found", ""), AddressHolder.SomethingElse },
        { "SSH-2.0-OpenSSH_9.2\r\n", AddressHolder.SomethingElse },
        { null, AddressHolder.SomethingElse },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_program_on_the_port_is_a_Kavelo_server_only_when_its_health_answer_says_so(string? answer, AddressHolder expected)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Every connection gets the same answer: a client may try again on a new one after a closed one.
        var serving = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync();
                }
                // A stop between two accepts makes the next one say the listener is not listening.
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                using (client)
                    await AnswerAsync(client.GetStream(), answer);
            }
        });

        var holder = await ServerProbe.WhoHoldsAsync(new Uri($"http://127.0.0.1:{port}"), Generous);

        Assert.Equal(expected, holder);
        listener.Stop();
        await serving.WaitAsync(Generous);
    }

    private static async Task AnswerAsync(NetworkStream stream, string? answer)
    {
        if (answer is null)
            return;
        // Reads the request's head before answering, as a server would.
        var head = new StringBuilder();
        var buffer = new byte[1024];
        // A request head ends with an empty line and may arrive in several reads, so the text is
        // gathered until that mark appears.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer);
            // Zero bytes means that the client closed its side before the head was complete, so
            // there is nobody to answer.
            if (read == 0)
                return;
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        await stream.WriteAsync(Encoding.UTF8.GetBytes(answer));
    }

    [Fact]
    public async Task A_port_nobody_listens_on_is_free()
    {
        // The port is only looked up and not listened on, so the probe finds no program there.
        var port = ServerPlan.FreeLoopbackPort();
        Assert.Equal(AddressHolder.Nobody, await ServerProbe.WhoHoldsAsync(new Uri($"http://127.0.0.1:{port}"), Generous));
    }
}

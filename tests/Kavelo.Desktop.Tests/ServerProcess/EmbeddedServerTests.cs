/*
 * Starts the embedded server as a child process and checks its life from start to stop, once on a
 * free port and once on a port already taken. Start gives the server an address, a data folder and
 * a log folder, and gathers its log lines in a list shared with the callback. The tests wait for
 * Ready, then compare the gathered lines, the log file and the process id with what should have
 * happened. Disposing the server is the step that stops it, so checks on its end come after that.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kavelo.Desktop.ServerProcess;

namespace Kavelo.Desktop.Tests.ServerProcess;

/// <summary>The real server in a child process of the test, on a loopback port, with a data folder of its own.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    /// <summary>
    /// An upper limit for a slow machine; the waits end as soon as the answer is there.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    /// <summary>
    /// The random part keeps the folder of one test apart from that of another, as xUnit builds a
    /// new instance for each test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kavelo-embedded-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    private string[] Settings => ["--Kavelo:DataFolder=" + Path.Combine(_folder, "server")];

    private EmbeddedServer Start(Uri address) =>
        EmbeddedServer.Start(ServerCommand.OfThisProgram(), address, Settings, Path.Combine(_folder, "logs"), line =>
        {
            lock (_log)
                _log.Add(line);
        });

    /// <summary>
    /// Returns a copy taken under the lock, so a line arriving later cannot disturb an assertion
    /// that is walking the list.
    /// </summary>
    private string[] Log()
    {
        lock (_log)
            return [.. _log];
    }

    public void Dispose()
    {
        // The folder may not exist if a test failed before the server wrote anything.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which here counts as not
    /// running.
    /// </summary>
    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    [Fact]
    public async Task The_server_answers_as_a_Kavelo_server_then_stops_by_itself_when_its_input_closes()
    {
        var address = new Uri($"http://127.0.0.1:{ServerPlan.FreeLoopbackPort()}");
        int processId;
        string logPath;
        // The id and the log path are copied out because the block's end disposes the server, and
        // the checks below need both.
        using (var server = Start(address))
        {
            processId = server.ProcessId;
            logPath = server.LogPath;
            Assert.True(await server.Ready.WaitAsync(Generous), string.Join('\n', Log()));
            Assert.Equal(AddressHolder.KaveloServer, await ServerProbe.WhoHoldsAsync(address, Generous));
        }

        Assert.False(IsRunning(processId));
        var log = Log();
        Assert.Contains(log, l => l.StartsWith("Started the embedded server at " + ServerPlan.Text(address), StringComparison.Ordinal));
        // It shut down on its own once its input closed, as it does when the game dies; it was not ended.
        Assert.DoesNotContain(log, l => l.Contains("ending it", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Embedded server's peak resident memory", StringComparison.Ordinal));
        var file = File.ReadAllText(logPath);
        Assert.Contains(EmbeddedServerMain.ReadyPrefix + ServerPlan.Text(address), file);
        Assert.EndsWith("Embedded server stopped" + Environment.NewLine, file);
    }

    [Fact]
    public async Task A_server_that_cannot_listen_ends_and_says_where_its_log_is()
    {
        // Port 0 lets the system choose a port, and the listener keeps it for the whole test, so
        // the server cannot bind it.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)holder.LocalEndpoint).Port}");

        using var server = Start(address);

        Assert.False(await server.Ready.WaitAsync(Generous));
        Assert.Contains(Log(), l => l.StartsWith("The embedded server did not start", StringComparison.Ordinal) && l.EndsWith(server.LogPath, StringComparison.Ordinal));
        // Disposed before its log file is read, and again when the using ends, so Dispose has to
        // bear a second call.
        server.Dispose();
        Assert.Contains("could not start", File.ReadAllText(server.LogPath));
    }
}

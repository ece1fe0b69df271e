using System.Diagnostics;
using Npgsql;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>
/// The real server as separate processes started by scripts/cluster.sh: Orleans membership and the game API in one
/// fresh PostgreSQL database, one token key. Needs KAVELO_TEST_POSTGRES (a connection string of a role that may create databases).
/// </summary>
public sealed class ProcessCluster : IAsyncDisposable
{
    public const string PostgresVariable = "KAVELO_TEST_POSTGRES";

    private readonly string _folder;
    private readonly string _admin;
    private readonly string _database;

    private readonly List<Node> _nodes;

    private ProcessCluster(string folder, string admin, string database, List<Node> nodes, Uri gateway)
    {
        _folder = folder;
        _admin = admin;
        _database = database;
        _nodes = nodes;
        Gateway = gateway;
    }

    /// <summary>One server process: its id and its address.</summary>
    public sealed record Node(int ProcessId, Uri Address)
    {
        public HttpClient Http { get; } = new() { BaseAddress = Address };

        /// <summary>The game API of this node as the player the token names.</summary>
        public HttpClient As(string token) => Support.LoopbackServer.As(Address, token);

        /// <summary>Ends the process at once, as a crash or a pulled plug would: SIGKILL, no shutdown.</summary>
        public void Kill() => Process.GetProcessById(ProcessId).Kill();

        /// <summary>Stops the process where it is (SIGSTOP), as a hung machine or a partition would look to the others.</summary>
        public void Freeze() => Signal("STOP");

        /// <summary>Lets a frozen process run again (SIGCONT).</summary>
        public void Thaw() => Signal("CONT");

        /// <summary>Asks the process to stop (SIGTERM), as systemd does: it drains, then leaves.</summary>
        public void Terminate() => Signal("TERM");

        public bool HasExited
        {
            get
            {
                try
                {
                    using var process = Process.GetProcessById(ProcessId);
                    return process.HasExited;
                }
                catch (ArgumentException)
                {
                    // No process of that id any more.
                    return true;
                }
            }
        }

        private void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-" + name, ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }
    }

    /// <summary>The nodes by index; a node started again is a new process at the same address.</summary>
    public IReadOnlyList<Node> Nodes => _nodes;

    /// <summary>The cluster's one address: the gateway in front of the nodes, which is also every node's public address.</summary>
    public Uri Gateway { get; }

    public static string? Postgres => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static async Task<ProcessCluster> StartAsync(int count, params string[] settings)
    {
        var admin = Postgres ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
        var database = "kavelo_cluster_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var folder = Path.Combine(Path.GetTempPath(), "kavelo-process-cluster-" + Guid.NewGuid().ToString("N"));
        var output = await Script(new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString, ["start", folder, count.ToString(System.Globalization.CultureInfo.InvariantCulture), .. settings]);
        var nodes = ReadNodes(folder);
        Assert.True(nodes.Count == count, output);
        var gateway = new Uri(File.ReadAllText(Path.Combine(folder, "gateway")).Split(' ')[1].Trim());
        return new ProcessCluster(folder, admin, database, nodes, gateway);
    }

    private static List<Node> ReadNodes(string folder) => File.ReadAllLines(Path.Combine(folder, "nodes"))
        .Select(line => line.Split(' '))
        .OrderBy(parts => int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture))
        .Select(parts => new Node(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), new Uri(parts[2])))
        .ToList();

    /// <summary>One step of a rolling restart: the node is stopped with SIGTERM, started again at its address and is ready.</summary>
    public async Task RestartAsync(int index)
    {
        await Script(Database, ["restart", _folder, index.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var again = ReadNodes(_folder);
        _nodes[index].Http.Dispose();
        _nodes[index] = again[index];
    }

    /// <summary>The cluster's one database, for reading what the servers recorded.</summary>
    public string Database => new NpgsqlConnectionStringBuilder(_admin) { Database = _database }.ConnectionString;

    /// <summary>The operator's tools of this node, with the key every node shares.</summary>
    public HttpClient Operator(Node node) => Operator(node.Address);

    /// <summary>The operator's tools at an address of the cluster (a node's, or the gateway's), with the key every node shares.</summary>
    public HttpClient Operator(Uri address)
    {
        var client = new HttpClient { BaseAddress = address };
        client.DefaultRequestHeaders.Add("X-Operator-Key", File.ReadAllText(Path.Combine(_folder, "operator.key")).Trim());
        return client;
    }

    /// <summary>What the node's room service wrote to its log so far, for a failure's message.</summary>
    public string RoomLinesOf(int node)
    {
        var lines = File.ReadAllLines(Path.Combine(_folder, $"node-{node}.log"));
        return string.Join("\n", lines.Where((l, i) => i > 0 && lines[i - 1].Contains("Kavelo.Server.Rooms", StringComparison.Ordinal)));
    }

    /// <summary>The lines of the node's log that say what failed (the first of each failure and its message), for a failure's message.</summary>
    public string FailuresOf(int node)
    {
        var lines = File.ReadAllLines(Path.Combine(_folder, $"node-{node}.log"));
        return string.Join("\n", lines.Where((l, i) => l.StartsWith("fail", StringComparison.Ordinal) || (i > 0 && lines[i - 1].StartsWith("fail", StringComparison.Ordinal))
            || l.TrimStart().StartsWith("System.", StringComparison.Ordinal) || l.Contains("Exception:", StringComparison.Ordinal)).Take(60));
    }

    public async ValueTask DisposeAsync()
    {
        await Script(null, ["stop", _folder]);
        await using (var connection = new NpgsqlConnection(_admin))
        {
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
        foreach (var node in Nodes)
            node.Http.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private static async Task<string> Script(string? postgres, string[] arguments)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(RepositoryRoot(), "scripts", "cluster.sh"));
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        if (postgres is not null)
            info.Environment["KAVELO_CLUSTER_POSTGRES"] = postgres;
        // The players run on a virtual clock that stands still while the test waits for a killed node in real time;
        // the nodes' real clock must not pass a silent player's step on meanwhile.
        info.Environment["Rooms__SilentStepGrace"] = "01:00:00";
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        var said = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, $"cluster.sh {string.Join(' ', arguments)} failed:\n{said}");
        return said;
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Kavelo.slnx")))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Not inside the repository");
    }
}

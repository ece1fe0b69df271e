/*
 * Tests the rules a server applies to its settings at start: what a cluster node must be given,
 * when a public address is required, whose address the rate limits count and how database
 * connections are divided. Many cases call the checking code directly, where a null refusal means
 * the settings are accepted. The others build or start real servers and expect StartRefused, or
 * compare how nodes behave. Key files are written to a temporary folder that belongs to one test
 * case.
 */
using System.Security.Cryptography;
using Kavelo.Server.Auth;
using Kavelo.Server.Hosting;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Hosting;

/// <summary>What the nodes of a cluster must share, and how a node is refused when it is not given it.</summary>
public sealed class ClusterSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's key files, and
    /// Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kavelo-cluster-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A full set that passes the guard. Tests copy it with one entry left out, so it must stay
    /// complete and must not be changed in place.
    /// </summary>
    private static readonly Dictionary<string, string> Complete = new()
    {
        ["Rooms:Cluster:Clustering"] = "AdoNet",
        ["Kavelo:AccessTokenKeyFile"] = "/etc/kavelo/access-token.key",
        ["Kavelo:OperatorKeyFile"] = "/etc/kavelo/operator.key",
        ["Kavelo:Identity:DevSigningKeyFile"] = "/etc/kavelo/dev-identity-key.pem",
        ["Kavelo:PostgresConnectionString"] = "Host=db;Database=kavelo",
        ["Kavelo:PublicBaseUrl"] = "https://play.example.in",
    };

    [Theory]
    [InlineData("Kavelo:AccessTokenKeyFile", "Kavelo:AccessTokenKeyFile (or Kavelo:AccessTokenKey)")]
    [InlineData("Kavelo:OperatorKeyFile", "Kavelo:OperatorKeyFile (or Kavelo:OperatorKey)")]
    [InlineData("Kavelo:Identity:DevSigningKeyFile", "Kavelo:Identity:DevSigningKeyFile")]
    [InlineData("Kavelo:PostgresConnectionString", "Kavelo:PostgresConnectionString")]
    [InlineData("Kavelo:PublicBaseUrl", "Kavelo:PublicBaseUrl")]
    public void A_cluster_node_is_refused_without_each_shared_setting(string left, string named)
    {
        // Leaves out one setting and keeps the rest, so the refusal can be traced to that one.
        var settings = Complete.Where(p => p.Key != left).ToDictionary();

        Assert.Contains(named, ClusterGuard.Refusal(Configuration(settings), devProviderOn: true));
        // The complete set is accepted, which shows that the missing setting caused the refusal
        // above.
        Assert.Null(ClusterGuard.Refusal(Configuration(Complete), devProviderOn: true));
        // A lone node makes its own keys, as the embedded server does.
        Assert.Null(ClusterGuard.Refusal(Configuration(settings.Where(p => p.Key != "Rooms:Cluster:Clustering").ToDictionary()), devProviderOn: true));
    }

    [Fact]
    public void The_development_key_is_asked_for_only_while_the_development_provider_is_on()
    {
        var settings = Complete.Where(p => p.Key != "Kavelo:Identity:DevSigningKeyFile").ToDictionary();
        // The same set without the development key is refused in the theory above, where the
        // provider is on.
        Assert.Null(ClusterGuard.Refusal(Configuration(settings), devProviderOn: false));
    }

    [Fact]
    public async Task A_cluster_node_without_a_token_key_does_not_start_and_says_which_setting_it_needs()
    {
        // The connection string, public address and operator key are given, the last directly
        // rather than as a file, but no access token key. Port 0 lets the system choose a free
        // port.
        string[] args = ["--urls", "http://127.0.0.1:0", $"--Kavelo:DataFolder={_folder}", "--Rooms:Cluster:Clustering=AdoNet",
            "--Kavelo:PostgresConnectionString=Host=127.0.0.1;Database=none", "--Kavelo:PublicBaseUrl=https://play.example.in", "--Kavelo:OperatorKey=0123456789abcdef0123"];

        var refused = await Assert.ThrowsAsync<StartRefused>(() => ServerApp.BuildAsync(args));
        Assert.Contains("Kavelo:AccessTokenKeyFile", refused.Message);
        // A refused node must not leave a key of its own in the data folder, since a lone node
        // would make one.
        Assert.False(File.Exists(Path.Combine(_folder, "access-token.key")));
    }

    [Theory]
    [InlineData("missing.key", "cannot be read")]
    [InlineData("empty.key", "is empty")]
    public async Task A_key_file_that_cannot_be_read_stops_the_start(string file, string said)
    {
        // The file holds just a line break, so content that is only white space has to count as
        // empty. The other case names a file that is not created.
        File.WriteAllText(Path.Combine(_folder, "empty.key"), "\n");
        var refused = await Assert.ThrowsAsync<StartRefused>(() => GameServer.StartAsync($"--Kavelo:AccessTokenKeyFile={Path.Combine(_folder, file)}"));
        Assert.Contains(said, refused.Message);
    }

    [Fact]
    public async Task Nodes_given_the_same_key_files_take_each_others_sign_in_and_access_tokens()
    {
        var tokenKey = Path.Combine(_folder, "access-token.key");
        // The token key is 32 random bytes stored as Base64 text, while the development key below
        // is an RSA private key in PEM form.
        File.WriteAllText(tokenKey, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        var devKey = Path.Combine(_folder, "dev-identity-key.pem");
        using (var rsa = RSA.Create(2048))
            File.WriteAllText(devKey, rsa.ExportPkcs8PrivateKeyPem());
        // Clustering is not switched on, so these are two separate servers that share their keys
        // and public address but not their data folders.
        string[] shared = [$"--Kavelo:AccessTokenKeyFile={tokenKey}", $"--Kavelo:Identity:DevSigningKeyFile={devKey}", "--Kavelo:PublicBaseUrl=http://play.example.in"];
        await using var a = await GameServer.StartAsync(shared);
        await using var b = await GameServer.StartAsync(shared);

        // An ID token of a's provider signs in at b.
        var idToken = await a.DevIdTokenAsync("nila@example.in", "Nila");
        var (status, body) = await GameServer.PostAsync(b.Http, "/api/login", ("email", "nila@example.in"), ("first_name", "Nila"), ("device_type", "android"),
            ("device_token", "abcdefghijklmnopqrstuv"), ("id_token", idToken));
        Assert.Equal(200, status);
        // b's access token is one a reads.
        var token = body.GetProperty("token").GetString()!;
        // b issued the token and named the player id beside it; a has to read the same id from the
        // token using the shared key.
        Assert.Equal(long.Parse(body.GetProperty("player_id").GetString()!), a.Services.GetRequiredService<AccessTokens>().ReadPlayerId(token));
        // Nor is a key left in either data folder.
        Assert.False(File.Exists(Path.Combine(a.DataFolder, "access-token.key")));
        // One file is looked for in each folder: the token key in a's and the development key in
        // b's.
        Assert.False(File.Exists(Path.Combine(b.DataFolder, "dev-identity-key.pem")));
    }

    /// <summary>
    /// The first four forms listen on every interface and so name no host a client could call. A
    /// specific or loopback address does, whatever its port.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5757", true)]
    [InlineData("http://*:80", true)]
    [InlineData("http://+:80", true)]
    [InlineData("http://[::]:5757", true)]
    [InlineData("http://10.0.0.11:5757", false)]
    [InlineData("http://127.0.0.1:0", false)]
    [InlineData("http://[::1]:5757", false)]
    public void Listening_on_every_address_asks_for_the_public_address(string url, bool refused)
    {
        Assert.Equal(refused, PublicAddress.Refusal(Configuration([]), [url]) is not null);
        // Once the public address is set, the listening address no longer matters, for the
        // accepted forms as well as the refused ones.
        Assert.Null(PublicAddress.Refusal(Configuration(new() { ["Kavelo:PublicBaseUrl"] = "https://play.example.in" }), [url]));
    }

    /// <summary>
    /// The limit is one sign-in per address, and the callers are A, B, A. If the proxy is trusted,
    /// A and B are counted apart and only the third request is over the limit. Otherwise all three
    /// count as the loopback connection, so the second is already refused.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 200, 200, 429 })]
    [InlineData(false, new[] { 200, 429, 429 })]
    public async Task Per_address_limits_count_the_caller_a_trusted_gateway_names_and_only_then(bool trusted, int[] statuses)
    {
        string[] settings = ["--Kavelo:RateLimits:SignInPerMinute=1", "--Kavelo:RateLimits:AddressFactor=1", .. trusted ? ["--Kavelo:TrustedProxies:0=127.0.0.1"] : Array.Empty<string>()];
        await using var server = await GameServer.StartAsync(settings);

        var answered = new List<int>();
        foreach (var caller in new[] { "203.0.113.7", "203.0.113.8", "203.0.113.7" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/identity/dev/sign-in")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = $"{Guid.NewGuid():N}"[..10] + "@example.in" }),
            };
            request.Headers.Add("X-Forwarded-For", caller);
            using var response = await server.Http.SendAsync(request);
            answered.Add((int)response.StatusCode);
        }
        Assert.Equal(statuses, answered);
    }

    /// <summary>
    /// In the first row 97 less 12 leaves 85, which one node splits into 64 and 21. In the second,
    /// three nodes get 28 each, and 19 and 6 use 25 of them, leaving room for the membership
    /// connections. In the third, 180 over four nodes is 45 each, of which 32 and 10 use 42.
    /// </summary>
    [Theory]
    [InlineData(97, 12, 1, false, 64, 21)]
    [InlineData(97, 12, 3, true, 19, 6)]
    [InlineData(200, 20, 4, true, 32, 10)]
    public void Each_node_takes_an_equal_share_of_the_database_budget(int max, int reserved, int nodes, bool clustered, int pool, int readers)
    {
        var budget = new DatabaseOptions { MaxConnections = max, Reserved = reserved, Nodes = nodes };
        Assert.Equal((pool, readers), (budget.GamePool(clustered), budget.ReaderPool(clustered)));
        // The pools of all nodes together, with membership connections when clustered, must stay
        // within what is left after the reserve.
        Assert.True(nodes * (budget.GamePool(clustered) + budget.ReaderPool(clustered) + (clustered ? budget.MembershipConnections : 0)) <= max - reserved);
        Assert.Null(budget.Refusal(clustered));
    }

    [Fact]
    public void A_budget_too_small_for_its_nodes_is_refused_and_a_pool_already_smaller_stays_so()
    {
        // 20 less 10 leaves 10 connections for three nodes, about 3 each, which is too few, and
        // the message names the setting to raise.
        Assert.Contains("raise Kavelo:Database:MaxConnections", new DatabaseOptions { MaxConnections = 20, Reserved = 10, Nodes = 3 }.Refusal(clustered: true));
        var pooled = new Npgsql.NpgsqlConnectionStringBuilder(StorageSetup.Pooled("Host=db;Maximum Pool Size=5", 25, 3));
        // The size of 5 in the connection string is below the 25 offered and is kept, while the 3
        // is applied as the timeout.
        Assert.Equal((5, 3), (pooled.MaxPoolSize, pooled.Timeout));
        // With no size in the connection string, the offered 25 is used.
        Assert.Equal(25, new Npgsql.NpgsqlConnectionStringBuilder(StorageSetup.Pooled("Host=db", 25, 3)).MaxPoolSize);
    }

    /// <summary>
    /// Holds just the given entries, with no environment variables or files added, so a setting
    /// left out by a test is really absent.
    /// </summary>
    private static IConfiguration Configuration(Dictionary<string, string> settings) =>
        new ConfigurationBuilder().AddInMemoryCollection(settings!).Build();
}

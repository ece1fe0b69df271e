using Kavelo.Protocol.Client;
using Kavelo.Server.Auth;
using Kavelo.Server.Rooms;
using Kavelo.Server.Rooms.Delivery;
using Kavelo.Server.Rooms.Referee;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>A real server on loopback with a manual room clock and test tokens; one per test class.</summary>
public sealed class RoomServer : IAsyncLifetime
{
    private readonly List<SignalRRoomConnection> _connections = [];
    private long _nextPlayerId = 100_000;
    private WebApplication? _app;
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "kavelo-rooms-" + Guid.NewGuid().ToString("N"));

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public Uri Address { get; private set; } = null!;

    public CapturedLog Log { get; } = new();

    /// <summary>Extra command-line settings for a class that needs them.</summary>
    public string[] ExtraArgs { get; init; } = [];

    /// <summary>The matches' seeds, where a class chooses them; random otherwise.</summary>
    internal MatchSeeds? Seeds { get; init; }

    /// <summary>A player id no other test of this server has used.</summary>
    public long NewPlayerId() => Interlocked.Increment(ref _nextPlayerId);

    internal IServiceProvider Services => _app!.Services;

    internal ConnectionRegistry Registry => Services.GetRequiredService<ConnectionRegistry>();

    public async Task InitializeAsync()
    {
        string[] args =
        [
            "--urls", "http://127.0.0.1:0",
            "--Rooms:Cluster:ClusterId", "test-" + Guid.NewGuid().ToString("N"),
            // The game API keeps its database and keys in the data folder: a temporary one, not the user's.
            "--Kavelo:DataFolder=" + _dataFolder,
            // The test servers share one process, and so one thread pool, with every other test running: a busy
            // moment of the test run must not make them refuse rooms. AdmissionTests turns the guard back on.
            "--Rooms:AdmissionLag", "0",
            .. ExtraArgs,
        ];
        _app = await ServerApp.StartAsync(args, b =>
        {
            b.Services.AddSingleton<IAccessTokenReader, TestTokenReader>();
            b.Services.AddSingleton(new RoomClock(Time));
            if (Seeds is not null)
                b.Services.AddSingleton(Seeds);
            b.Logging.AddProvider(Log);
        });
        Address = new Uri(_app.Urls.First());
    }

    public async Task<SignalRRoomConnection> Connect(long playerId, string? nickName = null, bool autoReconnect = false, string? token = null)
    {
        var connection = new SignalRRoomConnection(
            Address,
            () => Task.FromResult<string?>(token ?? TestTokenReader.TokenOf(playerId)),
            new SignalRRoomConnectionOptions { ReconnectDelays = autoReconnect ? [TimeSpan.Zero] : [] });
        lock (_connections)
            _connections.Add(connection);
        await connection.ConnectAsync(nickName ?? "Player" + playerId);
        return connection;
    }

    public async Task DisposeAsync()
    {
        foreach (var connection in _connections)
            await connection.DisposeAsync();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dataFolder))
            Directory.Delete(_dataFolder, recursive: true);
    }
}

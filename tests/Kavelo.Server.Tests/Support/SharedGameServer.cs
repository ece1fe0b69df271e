namespace Kavelo.Server.Tests.Support;

/// <summary>
/// One <see cref="GameServer"/> for the tests of a class that take it (<c>IClassFixture&lt;SharedGameServer&gt;</c>):
/// for theory rows and tests that need no server of their own, each with fresh players, orders and tournaments of its
/// own, none asserting a server-wide count. Tests of one class run one at a time, so the rows never race. Every test
/// signs in from the same address, so the sign-in limit is lifted; a class that needs other settings derives a
/// fixture that passes them.
/// </summary>
public class SharedGameServer : IAsyncLifetime
{
    private readonly string[] _settings;
    private GameServer? _server;

    public SharedGameServer()
        : this([])
    {
    }

    /// <summary>For a derived fixture: xunit wants one public constructor.</summary>
    protected SharedGameServer(params string[] settings) => _settings = settings;

    public GameServer Server => _server ?? throw new InvalidOperationException("The shared server has not started");

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(["--Kavelo:RateLimits:SignInPerMinute=100000", .. _settings]);

    public async Task DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
    }
}

namespace Kavelo.Server.Tests.Support;

/// <summary>
/// One <see cref="GameServer"/> for every test of a class (<c>IClassFixture&lt;SharedGameServer&gt;</c>), for tests
/// that neither move its clock nor change its settings: each signs in fresh players of its own. A class that needs
/// settings of its own derives a fixture that passes them.
/// </summary>
public class SharedGameServer(params string[] settings) : IAsyncLifetime
{
    private GameServer? _server;

    public SharedGameServer()
        : this([])
    {
    }

    public GameServer Server => _server ?? throw new InvalidOperationException("The shared server has not started");

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(settings);

    public async Task DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
    }
}

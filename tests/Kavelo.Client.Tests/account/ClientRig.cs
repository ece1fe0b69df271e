using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Client.Tests.Account;

/// <summary>
/// One headless device with in-memory account services, a "menu" scene holding a <see cref="Caller"/> on
/// "controller" and a busy indicator "loader", and an empty "login" scene to switch to.
/// </summary>
internal sealed class ClientRig
{
    public ClientRig(string serverAddress = ClientSettings.DefaultServerAddress, IHttpTransport? transport = null, TimeProvider? time = null,
        double timeoutSeconds = 30)
    {
        Host = new HeadlessHost();
        Settings = new ClientSettings { ServerAddress = serverAddress, RequestTimeoutSeconds = timeoutSeconds };
        AccountSetup.UseMemory(Host.Device, Settings, transport, Log, time: time);
        Host.Device.Scenes.Register("menu", () =>
        {
            var root = new Node("menu");
            root.CreateChild("controller").AddComponent<Caller>();
            root.AddChild(BusyIndicator.Build("loader", Host.Device.CanvasSize));
            return root;
        });
        Host.Device.Scenes.Register("login", () => new Node("login"));
        Host.Device.Scenes.LoadSceneNow("menu");
        Caller = Host.Find("controller").RequireComponent<Caller>();
    }

    public HeadlessHost Host { get; }
    public ClientSettings Settings { get; }
    public MemoryLogSink Log { get; } = new();
    public Caller Caller { get; }
    public BusyIndicator Loader => Host.Device.Scenes.Root!.FindDeep("loader")!.RequireComponent<BusyIndicator>();

    public T Run<T>(Func<T> action) => Host.Run(action);
    public void Run(Action action) => Host.Run(action);

    public GameServerClient Client => Host.Device.Require<GameServerClient>();

    /// <summary>Runs frames until the call has been settled one way or another (answers from outside are awaited).</summary>
    public void Settle(ServerCall call) => Assert.True(Host.RunUntil(() => call.State != ServerCallState.InFlight, timeoutSeconds: 120),
        $"{call} never settled");
}

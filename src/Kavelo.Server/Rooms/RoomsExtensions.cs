using System.Data.Common;
using System.Net;
using Kavelo.Protocol.Chat;
using Kavelo.Protocol.Rooms;
using Kavelo.Protocol.Rooms.Compact;
using Kavelo.Server.Auth;
using Kavelo.Server.Chat;
using Kavelo.Server.Rooms.Delivery;
using Kavelo.Server.Rooms.Tournaments;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Orleans.Configuration;


namespace Kavelo.Server.Rooms;

/// <summary>Wires the room and chat service into the server: its Orleans silo, hubs and the token check on them.</summary>
public static class RoomsExtensions
{
    public static WebApplicationBuilder AddRooms(this WebApplicationBuilder builder)
    {
        builder.Services.AddOptions<RoomServiceOptions>().BindConfiguration(RoomServiceOptions.Section);
        var cluster = builder.Configuration.GetSection(RoomServiceOptions.Section + ":Cluster").Get<RoomClusterOptions>() ?? new RoomClusterOptions();
        if (cluster.Clustering.Equals("AdoNet", StringComparison.OrdinalIgnoreCase) && cluster.AdoNetInvariant == "Npgsql")
        {
            // The host's loggers do not exist yet; what is said while preparing goes to the console.
            using var startupLogs = LoggerFactory.Create(l => l.AddConsole());
            Cluster.ClusterSchema.Ensure(RequireConnectionString(cluster), startupLogs.CreateLogger("Kavelo.Rooms.Cluster"));
        }
        builder.UseOrleans(silo => ConfigureCluster(silo, cluster, builder.Configuration));
        // Orleans takes each area's clock (silo upkeep, membership, grain timers) as a keyed TimeProvider that falls
        // back to the unkeyed one, which is the game's clock. The cluster keeps real time whatever the game's clock
        // is: a manual clock moved on by days must not run every repeating silo and grain timer through those days.
        builder.Services.AddKeyedSingleton<TimeProvider>(KeyedService.AnyKey, TimeProvider.System);

        // Kestrel keeps a request's header strings for the connection's next request to reuse; a WebSocket's
        // connection has no next request, and its headers, cleared once it is open, would be kept all its life.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.DisableStringReuse = true);
        builder.Services.AddSingleton<HubRefusalLog>();
        // The one instance itself rather than AddFilter<T>, whose factory looks the filter up and awaits it on every call.
        builder.Services.AddOptions<HubOptions>().Configure<HubRefusalLog>((o, filter) => o.AddFilter(filter));
        builder.Services.AddSignalR(o =>
        {
            // Room payloads are at most 2 KB; this leaves room for JSON framing and escapes.
            o.MaximumReceiveMessageSize = 16 * 1024;
        })
        .AddHubOptions<RoomHub>(o => o.MaximumParallelInvocationsPerClient = RoomHub.CallsInFlight)
        .AddMessagePackProtocol(o => o.SerializerOptions = o.SerializerOptions.WithResolver(
            CompositeResolver.Create([new TableFormatter()], [o.SerializerOptions.Resolver])));
        builder.Services.AddSingleton<IUserIdProvider, HubUserIds>();
        // The outboxes write to the connections themselves, which these hand over.
        builder.Services.AddSingleton<ConnectionCapture<RoomHub>>();
        builder.Services.AddSingleton<HubLifetimeManager<RoomHub>>(s => s.GetRequiredService<ConnectionCapture<RoomHub>>());
        builder.Services.AddSingleton<ConnectionCapture<ChatHub>>();
        builder.Services.AddSingleton<HubLifetimeManager<ChatHub>>(s => s.GetRequiredService<ConnectionCapture<ChatHub>>());
        builder.Services.AddSingleton<HubConnectionStates<RoomConnectionState>>();
        builder.Services.AddSingleton<IHubActivator<RoomHub>, SingletonHubActivator<RoomHub>>();
        builder.Services.AddRoomGrainServices();

        // SignalR's WebSocket clients put the access token in the query string, which the host's
        // request lines would print; those lines stay off whatever the configured level. Wholly off: while they are
        // on at any level, the host keeps an activity and a log scope on every request, a WebSocket's all its life.
        builder.Services.PostConfigure<LoggerFilterOptions>(o =>
        {
            o.Rules.Add(new LoggerFilterRule(null, "Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None, null));
            // The dispatcher writes every refused call as an error with its trace; HubRefusalLog logs refusals and failures instead.
            o.Rules.Add(new LoggerFilterRule(null, "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.Critical, null));
            // No log line here prints scopes, and Kestrel's and SignalR's connection scopes would stay on every
            // WebSocket all its life.
            o.CaptureScopes = false;
        });
        return builder;
    }

    /// <summary>What the room grains and this node's relay need, on every silo.</summary>
    public static IServiceCollection AddRoomGrainServices(this IServiceCollection services)
    {
        services.AddOptions<RoomServiceOptions>().PostConfigure(o => o.SizeHistory());
        services.AddSingleton(new RoomClock(TimeProvider.System));
        services.AddSingleton(Referee.MatchSeeds.Random);
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<ClientRelay>();
        services.AddSingleton<RelayHost>();
        services.AddSingleton<AddressBook>();
        services.AddSingleton<RoomCensus>();
        services.AddSingleton<NodeLoad>();
        services.AddHostedService(s => s.GetRequiredService<NodeLoad>());
        services.AddSingleton<RoomAdmission>();
        services.AddSingleton<Tournaments.TournamentRooms>();
        services.AddSingleton<Cluster.LostNodeWatcher>();
        services.AddHostedService(s => s.GetRequiredService<Cluster.LostNodeWatcher>());
        // Its constructor takes this node's internal parts, which the container's public-constructor rule does not see.
        services.AddSingleton(s => new Cluster.NodeFiguresReporter(s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>(),
            s.GetRequiredService<ConnectionRegistry>(), s.GetRequiredService<RoomCensus>(), s.GetRequiredService<ILogger<Cluster.NodeFiguresReporter>>()));
        services.AddHostedService(s => s.GetRequiredService<Cluster.NodeFiguresReporter>());
        return services;
    }

    public static WebApplication MapRooms(this WebApplication app)
    {
        if (app.Services.GetService<IAccessTokenReader>() is null)
            throw new InvalidOperationException(
                "The room service needs an IAccessTokenReader to name its users; register the game API's token reader before starting the server.");

        // A draining node takes no new hub connection: SignalR closed the ones it had when the stop began, and one opened
        // since would hold the stop until the host's timeout, cutting short the rooms' final writes. Refused, the client
        // comes back through the gateway to a node that is ready.
        if (app.Services.GetService<Hosting.NodeHealth>() is { } health)
            app.UseWhen(context => IsHubPath(context.Request.Path) && health.Draining, branch => branch.Run(context =>
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return Task.CompletedTask;
            }));
        // Chosen by the endpoint, not its address: every hub endpoint (negotiate and connect) names its user from the token.
        app.UseWhen(context => context.GetEndpoint()?.Metadata.GetMetadata<HubMetadata>() is not null, branch => branch.UseMiddleware<HubAccessTokenMiddleware>());
        app.MapHub<RoomHub>(RoomHubMethods.Path, o => o.Transports = HttpTransportType.WebSockets);
        app.MapHub<ChatHub>(ChatHubMethods.Path, o => o.Transports = HttpTransportType.WebSockets);
        return app;
    }

    /// <summary>Whether a request is for the room or chat hub.</summary>
    public static bool IsHubPath(PathString path) => path.StartsWithSegments(RoomHubMethods.Path) || path.StartsWithSegments(ChatHubMethods.Path);

    private static void ConfigureCluster(ISiloBuilder silo, RoomClusterOptions cluster, IConfiguration configuration)
    {
        // Orleans' strongly consistent directory: a node that dies takes none of the other nodes' grains out of
        // the directory with it, so a room on a live node keeps its one activation (the default directory may
        // then start a second, empty one). It is marked experimental.
#pragma warning disable ORLEANSEXP003
        silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
        silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = cluster.DirectoryLease);
        // A hung node is declared dead after its missed probes, each at most the longest probe timeout, and the votes of
        // the others that probed it alongside: 3 x 3 s and a table write, under 15 s (see the rooms README).
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = cluster.ProbeTimeout;
            o.MinProbeTimeout = cluster.ProbeTimeout < o.MinProbeTimeout ? cluster.ProbeTimeout : o.MinProbeTimeout;
            o.MaxProbeTimeout = cluster.MaxProbeTimeout < cluster.ProbeTimeout ? cluster.ProbeTimeout : cluster.MaxProbeTimeout;
            o.NumMissedProbesLimit = Math.Max(1, cluster.MissedProbes);
            o.NumVotesForDeathDeclaration = Math.Max(1, cluster.DeathVotes);
        });
        var advertised = cluster.AdvertisedAddress is { Length: > 0 } a ? IPAddress.Parse(a) : IPAddress.Loopback;
        switch (cluster.Clustering.ToLowerInvariant())
        {
            case "localhost":
                // A lone node or the primary may take any free port, so several servers can share a machine; the
                // other nodes of a localhost cluster find the primary on its silo port.
                var primary = cluster.PrimarySiloPort == 0 ? null : new IPEndPoint(IPAddress.Loopback, cluster.PrimarySiloPort);
                silo.UseLocalhostClustering(cluster.SiloPort == 0 ? FreeLoopbackPort() : cluster.SiloPort, cluster.GatewayPort, primary, cluster.ServiceId, cluster.ClusterId);
                return;
            case "adonet":
                DbProviderFactories.RegisterFactory("Npgsql", Npgsql.NpgsqlFactory.Instance);
                // The membership's own pool is its part of the node's share of the database budget.
                var budget = Storage.StorageSetup.Budget(configuration);
                var connectionString = Storage.StorageSetup.Pooled(RequireConnectionString(cluster), budget.MembershipConnections, budget.WaitSeconds);
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = cluster.AdoNetInvariant;
                    o.ConnectionString = connectionString;
                });
                // The rooms are kept beside the membership, on its pool: a room is written at each change of its match.
                silo.AddAdoNetGrainStorage(RoomGrain.StorageName, options => options.Configure<Orleans.Serialization.Serializer>((o, serializer) =>
                {
                    o.Invariant = cluster.AdoNetInvariant;
                    o.ConnectionString = connectionString;
                    o.GrainStorageSerializer = new Orleans.Storage.OrleansGrainStorageSerializer(serializer);
                    o.DeleteStateOnClear = true;
                }));
                silo.Services.AddSingleton(new Cluster.KeptRooms(connectionString, cluster.ServiceId));
                break;
            default:
                throw new InvalidOperationException($"Unknown Rooms:Cluster:Clustering \"{cluster.Clustering}\"; use Localhost or AdoNet.");
        }
        if (cluster.SiloPort == 0)
            throw new InvalidOperationException($"Rooms:Cluster:SiloPort must be set for {cluster.Clustering} clustering.");
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = cluster.ClusterId;
            o.ServiceId = cluster.ServiceId;
        });
        silo.ConfigureEndpoints(advertised, cluster.SiloPort, cluster.GatewayPort, listenOnAnyHostAddress: cluster.AdvertisedAddress is { Length: > 0 });
    }

    private static readonly HashSet<int> HandedOutPorts = [];

    // The silo needs a fixed port; several servers started side by side in one process must not be given the same.
    private static int FreeLoopbackPort()
    {
        while (true)
        {
            using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            lock (HandedOutPorts)
            {
                if (HandedOutPorts.Add(port)) return port;
            }
        }
    }

    private static string RequireConnectionString(RoomClusterOptions cluster) =>
        cluster.ConnectionString is { Length: > 0 } s
            ? s
            : throw new InvalidOperationException($"Rooms:Cluster:ConnectionString is required for {cluster.Clustering} clustering.");
}

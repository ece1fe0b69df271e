using Orleans.Runtime;

namespace Kavelo.Server.Hosting;

/// <summary>
/// Whether this node should be given new players: its silo is an active member of the cluster and no drain has begun.
/// On a stop the node says so at once and goes on serving for <see cref="ServerOptions.DrainTime"/>, so that the
/// gateway, which probes readiness, stops sending it players before it closes its doors.
/// </summary>
public sealed class NodeHealth(IClusterMembershipService membership, ILocalSiloDetails silo, Microsoft.Extensions.Options.IOptions<ServerOptions> options,
    IHostApplicationLifetime lifetime, ILogger<NodeHealth> log) : IHostedLifecycleService
{
    private volatile bool _draining;

    public bool Draining => _draining;

    public SiloStatus Membership => membership.CurrentSnapshot.GetSiloStatus(silo.SiloAddress);

    public bool Ready => !_draining && Membership == SiloStatus.Active;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        _draining = true;
        var wait = options.Value.DrainTime;
        if (wait <= TimeSpan.Zero)
            return;
        log.LogInformation("Draining: not ready, serving {Seconds} s more before stopping", wait.TotalSeconds);
        try
        {
            await Task.Delay(wait, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The host's shutdown timeout cut the drain short.
        }
    }

    public Task StartingAsync(CancellationToken cancellationToken)
    {
        // Asked to stop is draining already, before the host gets round to stopping its services.
        lifetime.ApplicationStopping.Register(() => _draining = true);
        return Task.CompletedTask;
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

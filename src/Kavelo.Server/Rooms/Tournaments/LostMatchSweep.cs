using Kavelo.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Rooms.Tournaments;

/// <summary>Runs the sweep of void matches on every node; the database lets each refund happen once, whichever node gives it.</summary>
public sealed class LostMatchSweep(LostMatches lost, IOptions<ServerOptions> options, ILogger<LostMatchSweep> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.Value.Tournaments.LostMatchSweepEvery <= 0)
            return;
        // Polling runs on real time, as the other nodes do; whether a match is void is judged on the game's clock.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.Value.Tournaments.LostMatchSweepEvery));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                if (await lost.SweepAsync(stoppingToken) is > 0 and var refunds)
                    log.LogWarning("Gave back {Refunds} tournament fees of matches whose room was lost", refunds);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Looking for void tournament matches failed");
            }
        }
    }
}

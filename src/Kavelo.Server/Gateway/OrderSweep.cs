using Kavelo.Server.Hosting;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Gateway;

/// <summary>
/// Asks the gateway, on the server's clock, about every order still undecided or paid but not credited, and credits
/// the paid ones: a payment whose notification was lost, or whose player closed the game, still reaches the wallet.
/// </summary>
public sealed class OrderSweep(IServiceScopeFactory scopes, TimeProvider clock, IOptions<ServerOptions> options, ILogger<OrderSweep> log) : BackgroundService
{
    private const int Batch = 200;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.Value.Gateway.SweepEvery <= 0)
            return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.Value.Gateway.SweepEvery), clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                if (await SweepAsync(stoppingToken) is > 0 and var credited)
                    log.LogInformation("The order sweep credited {Count} paid orders", credited);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Asking the gateway about open orders failed");
            }
        }
    }

    /// <summary>One pass: the orders to ask about, oldest first; answers how many it credited.</summary>
    public async Task<int> SweepAsync(CancellationToken ct)
    {
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<GameDb>();
        var credits = scope.ServiceProvider.GetRequiredService<OrderCredits>();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var since = now - options.Value.Gateway.SweepPendingHours * 3_600_000L;
        var open = await (
            from o in db.GatewayOrders.AsNoTracking()
            where (o.Status == GatewayOrder.Pending && o.CreatedAt >= since)
                || (o.Status == GatewayOrder.Paid && !db.Ledger.Any(l => l.Key == TopUps.KeyPrefix + o.OrderId))
            orderby o.Id
            select o).Take(Batch).ToListAsync(ct);
        var credited = 0;
        foreach (var order in open)
        {
            try
            {
                if (await credits.SettleAsync(order, ct) != null)
                    credited++;
            }
            catch (GatewayUnavailableException e)
            {
                // The gateway is down for all of them; the next pass asks again.
                log.LogWarning("The gateway could not be asked about order {OrderId}: {Reason}", order.OrderId, e.Message);
                break;
            }
        }
        return credited;
    }
}

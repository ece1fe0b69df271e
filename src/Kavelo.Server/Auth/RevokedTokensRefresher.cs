using Kavelo.Server.Storage;

namespace Kavelo.Server.Auth;

/// <summary>Reloads the revoked token ids every few seconds.</summary>
public sealed class RevokedTokensRefresher(IServiceScopeFactory scopes, RevokedTokens revoked, TimeProvider clock, ILogger<RevokedTokensRefresher> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Polling runs on real time: it is about other nodes, not about the game's clock.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(10));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await using var scope = scopes.CreateAsyncScope();
                await revoked.ReloadAsync(scope.ServiceProvider.GetRequiredService<GameDb>(), clock.GetUtcNow().ToUnixTimeSeconds(), stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Reloading revoked access tokens failed");
            }
        }
    }
}

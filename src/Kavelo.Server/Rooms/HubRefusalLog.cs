using System.Runtime.CompilerServices;
using Kavelo.Server.Rooms.Delivery;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Rooms;

/// <summary>
/// Logs a refused hub call as one warning line, at most one per connection every ten seconds (the rest are counted
/// into the next line), so a client that repeats bad calls cannot fill the log; any other failure is an error with its trace.
/// </summary>
internal sealed class HubRefusalLog(RoomClock clock, ConnectionRegistry connections, ILogger<HubRefusalLog> log) : IHubFilter
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private sealed class Quota
    {
        public DateTimeOffset Next;
        public int Suppressed;
    }

    // Every hub call passes here: a call that completes at once costs nothing, one that waits a pooled box.
    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        ValueTask<object?> call;
        try
        {
            // A connection told to go (banned, signed out, flooding) says nothing more while its goodbye goes out.
            if (connections.Find(context.Context.ConnectionId) is { IsClosing: true })
                throw new HubException("This connection is being closed");
            call = next(context);
        }
        catch (Exception e) when (Failed(context, e))
        {
            throw;
        }
        return call.IsCompletedSuccessfully ? call : Awaited(context, call);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<object?> Awaited(HubInvocationContext context, ValueTask<object?> call)
    {
        try
        {
            return await call;
        }
        catch (Exception e) when (Failed(context, e))
        {
            throw;
        }
    }

    /// <summary>Logs a failed call; never catches it.</summary>
    private bool Failed(HubInvocationContext context, Exception e)
    {
        if (e is HubException refusal)
        {
            Metrics.GameMetrics.HubRefused();
            Warn(context, refusal.Message);
        }
        else if (e is not OperationCanceledException)
            log.LogError(e, "Hub call {Method} of user {UserId} failed", context.HubMethodName, context.Context.UserIdentifier);
        return false;
    }

    private void Warn(HubInvocationContext context, string reason)
    {
        var items = context.Context.Items;
        Quota quota;
        lock (items)
        {
            quota = items.TryGetValue(typeof(Quota), out var known) && known is Quota q ? q : (Quota)(items[typeof(Quota)] = new Quota());
        }
        int suppressed;
        lock (quota)
        {
            var now = clock.Now;
            if (now < quota.Next)
            {
                quota.Suppressed++;
                return;
            }
            quota.Next = now + Interval;
            suppressed = quota.Suppressed;
            quota.Suppressed = 0;
        }
        log.LogWarning("Refused {Method} of user {UserId}: {Reason} ({Suppressed} more refusals not logged)",
            context.HubMethodName, context.Context.UserIdentifier, reason, suppressed);
    }
}

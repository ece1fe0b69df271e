using Npgsql;

namespace Kavelo.Server.Storage;

/// <summary>
/// Failures that mean "no connection to be had now" rather than a fault: this node's pool stayed full for its whole
/// wait, or PostgreSQL itself had no connection slot left. Nothing was done, so the request may simply be sent again.
/// </summary>
public static class DatabaseBusy
{
    public const int RetryAfterSeconds = 5;

    // too_many_connections, cannot_connect_now (starting or shutting down).
    private static readonly HashSet<string> States = [PostgresErrorCodes.TooManyConnections, PostgresErrorCodes.CannotConnectNow];

    public static bool Is(Exception e) => Cause(e) is not null;

    public static string Reason(Exception e) => Cause(e)?.Message ?? e.Message;

    private static Exception? Cause(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is PostgresException p && States.Contains(p.SqlState))
                return e;
            // The pool's wait ran out: Npgsql raises this with the timeout inside.
            if (e is NpgsqlException && e.InnerException is TimeoutException && e.Message.Contains("pool", StringComparison.OrdinalIgnoreCase))
                return e;
        }
        return null;
    }
}

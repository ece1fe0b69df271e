/*
 * Wraps the rest of the request pipeline and turns what it throws into a JSON answer of status and
 * message. The catch clauses run from specific to general, so their order decides the answer.
 * Those that answer require that the response has not started; after that, the exception passes on
 * up, since status and headers can no longer change.
 */
using Kavelo.Protocol;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;

namespace Kavelo.Server.Refusals;

/// <summary>Turns refusals into their answers and any other failure into a logged 500 that names no detail.</summary>
public sealed class GameErrors(RequestDelegate next, ILogger<GameErrors> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            // Awaited rather than returned, so that failures in later asynchronous work reach the
            // catches below.
            await next(context);
        }
        catch (GameRefusal refusal) when (!context.Response.HasStarted)
        {
            Metrics.GameMetrics.Refused(refusal.HttpStatus);
            if (refusal.RetryAfterSeconds is { } after)
                context.Response.Headers.RetryAfter = after.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteAsync(context, refusal.HttpStatus, refusal.Status, refusal.Message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // The exception's own status code is kept, but its text is replaced by the fixed
            // message.
            await WriteAsync(context, e.StatusCode, "fail", PlayerMessages.Malformed);
        }
        catch (Exception e) when (!context.Response.HasStarted && DatabaseBusy.Is(e))
        {
            // Every connection of this node's share is in use: the caller is told to come back, not that it failed.
            log.LogWarning("Request {Method} {Path} found the database busy: {Error}", context.Request.Method, context.Request.Path.Value, DatabaseBusy.Reason(e));
            context.Response.Headers.RetryAfter = DatabaseBusy.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "fail", PlayerMessages.ServerBusy);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // The log gets the whole exception, the caller just the general message.
            log.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
            await WriteAsync(context, StatusCodes.Status500InternalServerError, "error", PlayerMessages.TryAgain);
        }
    }

    private static Task WriteAsync(HttpContext context, int status, string word, string message)
    {
        // Clear drops headers along with any buffered body, so a Retry-After set by the catch
        // clause is saved first and put back; other headers set earlier are lost.
        var retryAfter = context.Response.Headers.RetryAfter;
        context.Response.Clear();
        if (retryAfter.Count > 0)
            context.Response.Headers.RetryAfter = retryAfter;
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { status = word, message }, GameJson.Options);
    }
}

namespace Kavelo.Client.Platform;

/// <summary>
/// Sends HTTP requests in the background. Any answer, whatever its status, completes the task; a failure to get one
/// (no connection, name look-up, TLS, cancellation) faults it. Safe to call from any thread.
/// </summary>
public interface IHttpTransport
{
    Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken);
}

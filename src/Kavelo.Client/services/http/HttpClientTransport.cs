/*
 * Turns an HttpRequestData into one HTTP exchange and returns the status code, whole body and
 * reason phrase. An error status such as 404 comes back as data, while connection failures and
 * cancellation surface as exceptions.
 */
using System.Net;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Services.Http;

/// <summary>
/// The transport over one shared HttpClient. It adds nothing the caller did not ask for: no cookies, no
/// decompression, no default headers; time-outs come from the caller's cancellation.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient _client;

    public HttpClientTransport()
    {
        // Pooled connections are replaced after five minutes, so a changed DNS entry is picked up
        // although the client is long-lived.
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // HttpClient's own default limit of 100 seconds would otherwise cut off requests whose
        // caller allows more.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        // Content headers such as Content-Type are refused here and throw; that one travels in
        // ContentType.
        foreach (var (name, value) in request.Headers)
            if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header '{name}' cannot be sent on a request", nameof(request));
        // A null body sends no content at all, while an empty array sends content of length zero.
        if (request.Body != null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        return new HttpResponseData((int)response.StatusCode, body, response.ReasonPhrase ?? "");
    }

    public void Dispose() => _client.Dispose();
}

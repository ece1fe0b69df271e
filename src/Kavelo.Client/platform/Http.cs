namespace Kavelo.Client.Platform;

/// <summary>
/// Sends HTTP requests in the background. Any answer, whatever its status, completes the task; a failure to get one
/// (no connection, name look-up, TLS, cancellation) faults it. Safe to call from any thread.
/// </summary>
public interface IHttpTransport
{
    Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken);
}

/// <summary>One HTTP request as sent: method, absolute address, headers in order, and a body with its content type.</summary>
public sealed record HttpRequestData(
    string Method,
    string Url,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[]? Body = null,
    string? ContentType = null)
{
    public string? Header(string name)
        => Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>What the server answered: the status code, its reason and the body bytes.</summary>
public sealed record HttpResponseData(int StatusCode, byte[] Body, string ReasonPhrase = "");

/// <summary>The file of a multipart form: its field name, file name, content type and bytes.</summary>
public sealed record FilePart(string FieldName, string FileName, string ContentType, byte[] Content);

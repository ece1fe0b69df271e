namespace Kavelo.Client.Platform;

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

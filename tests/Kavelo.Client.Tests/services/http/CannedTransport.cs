using System.Collections.Concurrent;
using System.Text;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Services.Http;

/// <summary>
/// Answers each path with a fixed status and body at once (any other path with the default answer, 404 unless set),
/// and keeps what was sent.
/// </summary>
internal sealed class CannedTransport : IHttpTransport
{
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _answers = new();
    private (int Status, string Body) _otherwise = (404, "{}");

    public ConcurrentQueue<HttpRequestData> Sent { get; } = new();

    /// <summary>The bodies sent, as text, in order.</summary>
    public IEnumerable<string> Bodies => Sent.Select(r => Encoding.UTF8.GetString(r.Body ?? []));

    public CannedTransport On(string path, int status, string body)
    {
        _answers[path] = (status, body);
        return this;
    }

    /// <summary>The answer to every path without an answer of its own.</summary>
    public CannedTransport Otherwise(int status, string body)
    {
        _otherwise = (status, body);
        return this;
    }

    public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        Sent.Enqueue(request);
        var (status, body) = _answers.TryGetValue(new Uri(request.Url).AbsolutePath, out var answer) ? answer : _otherwise;
        return Task.FromResult(new HttpResponseData(status, Encoding.UTF8.GetBytes(body)));
    }

    public string? Form(string path, string field)
        => Sent.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal))
            .Select(r => System.Web.HttpUtility.ParseQueryString(Encoding.UTF8.GetString(r.Body ?? []))[field]).LastOrDefault();
}

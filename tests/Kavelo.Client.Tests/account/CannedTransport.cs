using System.Collections.Concurrent;
using System.Text;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Account;

/// <summary>Answers each path with a fixed status and body at once, and keeps what was sent.</summary>
internal sealed class CannedTransport : IHttpTransport
{
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _answers = new();

    public ConcurrentQueue<HttpRequestData> Sent { get; } = new();

    public CannedTransport On(string path, int status, string body)
    {
        _answers[path] = (status, body);
        return this;
    }

    public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        Sent.Enqueue(request);
        var (status, body) = _answers.TryGetValue(new Uri(request.Url).AbsolutePath, out var answer) ? answer : (404, "{}");
        return Task.FromResult(new HttpResponseData(status, Encoding.UTF8.GetBytes(body)));
    }

    public string? Form(string path, string field)
        => Sent.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal))
            .Select(r => System.Web.HttpUtility.ParseQueryString(Encoding.UTF8.GetString(r.Body ?? []))[field]).LastOrDefault();
}

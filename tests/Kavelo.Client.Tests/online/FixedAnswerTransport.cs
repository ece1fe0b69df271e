using System.Text;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Online;

/// <summary>Answers every request at once with one status and body, and keeps what was sent.</summary>
internal sealed class FixedAnswerTransport(int status, string body) : IHttpTransport
{
    public List<(string Url, string Body)> Sent { get; } = [];

    public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        lock (Sent) Sent.Add((request.Url, Encoding.UTF8.GetString(request.Body ?? [])));
        return Task.FromResult(new HttpResponseData(status, Encoding.UTF8.GetBytes(body)));
    }
}

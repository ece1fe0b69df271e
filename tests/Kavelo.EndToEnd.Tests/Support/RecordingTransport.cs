using System.Collections.Concurrent;
using Kavelo.Client.Platform;

namespace Kavelo.EndToEnd.Tests.Support;

/// <summary>Real HTTP that counts the answers per path and can be told to fail requests as if the network were down.</summary>
internal sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly ConcurrentDictionary<string, int> _answers = new();
    private readonly ConcurrentQueue<HttpRequestData> _sent = new();

    /// <summary>Requests for which this returns true fail in transport.</summary>
    public Func<HttpRequestData, bool> FailWhen { get; set; } = _ => false;

    public IReadOnlyCollection<HttpRequestData> Sent => _sent;

    public int Answers(string path) => _answers.GetValueOrDefault(path);

    public async Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        _sent.Enqueue(request);
        if (FailWhen(request)) throw new HttpRequestException("the network is down (test)");
        var response = await inner.SendAsync(request, cancellationToken);
        _answers.AddOrUpdate(new Uri(request.Url).AbsolutePath, 1, (_, n) => n + 1);
        return response;
    }
}

/*
 * Holds each request open until the test settles it with Answer or Fail, oldest first, so that the
 * client can be examined while it waits. Sent keeps the requests after they have been answered.
 */
using System.Collections.Concurrent;
using System.Text;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Services.Http;

/// <summary>A transport whose answers the test hands out when it chooses.</summary>
internal sealed class ControlledTransport : IHttpTransport
{
    private readonly ConcurrentQueue<(HttpRequestData Request, TaskCompletionSource<HttpResponseData> Answer)> _pending = new();

    public List<HttpRequestData> Sent { get; } = [];

    public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        // Without this option the client's continuations could run inside SetResult or
        // SetException, on the test's own thread.
        var answer = new TaskCompletionSource<HttpResponseData>(TaskCreationOptions.RunContinuationsAsynchronously);
        // List needs the lock when sends overlap; the concurrent queue does not.
        lock (Sent) Sent.Add(request);
        _pending.Enqueue((request, answer));
        return answer.Task;
    }

    /// <summary>
    /// Hands back the request it answered, so the test can check which one that was.
    /// </summary>
    public HttpRequestData Answer(int status, string body)
    {
        if (!_pending.TryDequeue(out var p)) throw new InvalidOperationException("no request is waiting for an answer");
        p.Answer.SetResult(new HttpResponseData(status, Encoding.UTF8.GetBytes(body)));
        return p.Request;
    }

    public void Fail(Exception error)
    {
        if (!_pending.TryDequeue(out var p)) throw new InvalidOperationException("no request is waiting for an answer");
        p.Answer.SetException(error);
    }
}

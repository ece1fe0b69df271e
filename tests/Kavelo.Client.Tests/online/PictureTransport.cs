using System.Text;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Online;

/// <summary>Answers every picture look-up at once with an address that cannot be downloaded, so seats fall back to the default picture.</summary>
internal sealed class PictureTransport : IHttpTransport
{
    public List<string> LookedUp { get; } = [];

    public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        var body = Encoding.UTF8.GetString(request.Body ?? []);
        lock (LookedUp) LookedUp.Add(body);
        return Task.FromResult(new HttpResponseData(200, Encoding.UTF8.GetBytes("""{"status":"Success","data":{"image":"no-picture"}}""")));
    }
}

/*
 * Answers the client's HTTP requests from memory, so ad tests run without a network. SendAsync
 * first keeps the request, then returns a picture for the image host or a JSON reply chosen by
 * path, using the posted form to pick the creative. Tests set Fill to decide whether loads
 * succeed, and afterwards read what was sent through Count, Field or the queue itself.
 */
using System.Collections.Concurrent;
using System.Text;
using Kavelo.Client.Platform;
using Kavelo.Client.Tests.Account;

namespace Kavelo.Client.Tests.Ads;

/// <summary>The ad network's sandbox as the client meets it: a creative per format, views that complete, and the bonus path; everything sent is kept.</summary>
internal sealed class FakeAdNetwork : IHttpTransport
{
    public ConcurrentQueue<HttpRequestData> Sent { get; } = new();
    /// <summary>
    /// Read at each load request, so a change applies from the next load on.
    /// </summary>
    public bool Fill { get; set; } = true;

    /// <summary>
    /// Compares the path alone; host and query play no part.
    /// </summary>
    public int Count(string path) => Sent.Count(r => new Uri(r.Url).AbsolutePath == path);

    /// <summary>
    /// Gives the value from the latest request to that path, or null when there was none or the
    /// field is missing.
    /// </summary>
    public string? Field(string path, string field) => Sent.Where(r => new Uri(r.Url).AbsolutePath == path)
        .Select(r => System.Web.HttpUtility.ParseQueryString(Encoding.UTF8.GetString(r.Body ?? []))[field]).LastOrDefault();

    // The network's test units serve its test creatives; any other unit, the operator's own.
    private static string Creative(string format, bool testUnit) =>
        "{\"status\":\"Success\",\"data\":{\"creative_id\":\"" + (testUnit ? "test-" : "c-") + format + "\",\"image\":\"http://ads.test/" + format + ".png\",\"test\":\"" + (testUnit ? 1 : 0) + "\"," +
        "\"duration_seconds\":\"" + (format == "rewarded" ? 15 : 0) + "\",\"close_after_seconds\":\"" + (format == "interstitial" ? 5 : 0) + "\"}}";

    public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
    {
        Sent.Enqueue(request);
        var uri = new Uri(request.Url);
        // Creatives name an image on this host, so a successful load can lead to a second request,
        // answered here with a 320 by 50 header.
        if (uri.Host == "ads.test")
            return Task.FromResult(new HttpResponseData(200, TestPictures.Png(320, 50)));
        var form = System.Web.HttpUtility.ParseQueryString(Encoding.UTF8.GetString(request.Body ?? []));
        var format = form["format"];
        // A request without a unit_id yields null, which is not equal to true and so counts as not
        // a test unit.
        var testUnit = form["unit_id"]?.StartsWith("ca-app-pub-3940256099942544/", StringComparison.Ordinal) == true;
        // With Fill off, the guarded load arm is skipped and the next one answers 404 "No fill".
        // Paths not listed also get 404, with an empty object.
        var (status, body) = uri.AbsolutePath switch
        {
            "/adnet/v1/ads/load" when Fill => (200, Creative(format ?? "", testUnit)),
            "/adnet/v1/ads/load" => (404, """{"status":"fail","message":"No fill"}"""),
            "/adnet/v1/rewarded/start" => (200, """{"status":"Success","data":{"view_id":"7","duration_seconds":"15"}}"""),
            "/adnet/v1/rewarded/complete" or "/adnet/v1/rewarded/abandon" or "/adnet/v1/impressions" => (200, """{"status":"Success"}"""),
            "/api/bonus/wallet/load/amount" => (200, """{"status":"Success","message":"Bonus added Successfully"}"""),
            _ => (404, "{}"),
        };
        return Task.FromResult(new HttpResponseData(status, Encoding.UTF8.GetBytes(body)));
    }
}

using System.Web;
using Kavelo.Client.Platform;

namespace Kavelo.EndToEnd.Tests.Support;

/// <summary>
/// Stands in for the system browser: on an authorization address it fills the development provider's page with an
/// e-mail address and follows the provider's redirect to the game's loopback listener, as a person would.
/// </summary>
internal sealed class ScriptedBrowser(string email, string name) : IDeviceFeatures
{
    public List<string> Opened { get; } = [];
    public Task? Visit { get; private set; }
    /// <summary>When set, the page's state is replaced, as a forged redirect would carry.</summary>
    public string? ForgedState { get; set; }

    public void OpenUrl(string url, Action<string>? cannotOpen = null)
    {
        Opened.Add(url);
        Visit = Task.Run(async () =>
        {
            var query = HttpUtility.ParseQueryString(new Uri(url).Query);
            using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            var fields = new[] { "client_id", "redirect_uri", "state", "nonce", "code_challenge", "code_challenge_method" }
                .Select(k => new KeyValuePair<string, string>(k, k == "state" && ForgedState != null ? ForgedState : query[k] ?? ""))
                .Append(new("email", email)).Append(new("name", name));
            using var form = new FormUrlEncodedContent(fields);
            using var page = await browser.PostAsync(url[..url.IndexOf('?')], form);
            using var back = await browser.GetAsync(page.Headers.Location);
        });
    }

    public void Vibrate() { }
    public void Share(string text) { }
    public bool IsNetworkReachable => true;
    public void KeepDisplayAwake(bool awake) { }
}

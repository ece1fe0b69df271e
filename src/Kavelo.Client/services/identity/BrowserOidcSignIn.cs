/*
 * Signs a player in through the system browser. SignIn starts a background task in which RunAsync
 * reads the provider's configuration, opens a loopback listener, sends the browser off, waits for
 * the redirect and exchanges its code for an identity token. The verifier, state and nonce are
 * made afresh for each run and live only in its locals, which ties the redirect and the token to
 * that run. The answer returns through device.Post, where CurrentUser, StateChanged and the
 * caller's callback are handled together.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Services.Identity;

/// <summary>
/// Sign-in with an OpenID Connect provider in the system browser: the authorization-code flow with PKCE (S256) and
/// a redirect to a one-time listener on 127.0.0.1, then the code exchanged for an identity token.
/// </summary>
public sealed class BrowserOidcSignIn(string issuer, string clientId, IHttpTransport transport, TimeSpan? browserWait = null)
    : IAuthenticationService
{
    public static readonly TimeSpan DefaultBrowserWait = TimeSpan.FromMinutes(5);
    public const string Scopes = "openid email profile";

    /// <summary>
    /// Limits only the wait for the browser's redirect, not the HTTP requests before and after it.
    /// </summary>
    private readonly TimeSpan _browserWait = browserWait ?? DefaultBrowserWait;

    public Signal StateChanged { get; } = new();
    public IdentityAnswer? CurrentUser { get; private set; }

    public void SignIn(Component sender, Action<IdentityAnswer> done)
    {
        var device = sender.Device;
        if (device.Get<IDeviceFeatures>() is not { } features)
        {
            device.Post(() => done(IdentityAnswer.Faulted("this device cannot open a browser")));
            return;
        }
        // Held until the answer has been posted, so the device counts the whole run as outstanding
        // work.
        var work = device.TrackExternalWork();
        _ = Task.Run(async () =>
        {
            IdentityAnswer answer;
            try
            {
                // RunAsync runs off the device's loop, so opening the browser is posted back to
                // it.
                answer = await RunAsync(url => device.Post(() => features.OpenUrl(url))).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The task is discarded, so an exception that escaped here would go unseen and
                // done would never be called.
                answer = IdentityAnswer.Faulted(e.Message);
            }
            device.Post(() =>
            {
                // A screen closed meanwhile gets no answer, as with every other request.
                if (!sender.IsRunning) return;
                if (answer.Status == AuthStatus.Success)
                {
                    // Set before the signal, so that its listeners already read the new user. A
                    // cancelled or failed attempt leaves the previous user in place.
                    CurrentUser = answer;
                    StateChanged.Invoke();
                }
                done(answer);
            });
            work.Dispose();
        });
    }

    private async Task<IdentityAnswer> RunAsync(Action<string> openBrowser)
    {
        var discovery = await GetJsonAsync(issuer.TrimEnd('/') + "/.well-known/openid-configuration").ConfigureAwait(false);
        var authorize = discovery["authorization_endpoint"].Text;
        var tokenEndpoint = discovery["token_endpoint"].Text;
        if (authorize.Length == 0 || tokenEndpoint.Length == 0)
            return IdentityAnswer.Faulted("the provider's configuration names no authorization or token endpoint");

        // 32 random bytes give 43 characters once the padding is cut, the shortest verifier PKCE
        // allows. The challenge hashes the ASCII text of the verifier, not the raw bytes.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        var nonce = Base64Url(RandomNumberGenerator.GetBytes(16));
        using var listener = new HttpListener();
        var redirect = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(redirect);
        // Must listen before the browser opens, or a quick redirect would find nobody on the port.
        listener.Start();

        // An endpoint that already carries a query of its own is extended with "&" instead of a
        // second "?".
        openBrowser(authorize + (authorize.Contains('?') ? "&" : "?") + Query(
            ("response_type", "code"), ("client_id", clientId), ("redirect_uri", redirect), ("scope", Scopes), ("state", state),
            ("nonce", nonce), ("code_challenge", challenge), ("code_challenge_method", "S256")));

        HttpListenerContext context;
        try
        {
            context = await listener.GetContextAsync().WaitAsync(_browserWait).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return IdentityAnswer.Canceled();
        }
        var query = context.Request.QueryString;
        // The state is compared first, so nothing else in a request from outside this run is
        // considered. With the right state, error=access_denied counts as a cancel, while another
        // error without a code becomes a fault with the provider's error appended.
        var (status, page) = query["state"] != state ? (AuthStatus.Faulted, "This sign-in was not started by Kavelo.")
            : query["error"] == "access_denied" ? (AuthStatus.Canceled, "The sign-in was cancelled.")
            : string.IsNullOrEmpty(query["code"]) ? (AuthStatus.Faulted, "The provider sent no sign-in code.")
            : (AuthStatus.Success, "You are signed in. You can close this page and go back to Kavelo.");
        await Respond(context.Response, page).ConfigureAwait(false);
        if (status == AuthStatus.Canceled) return IdentityAnswer.Canceled();
        if (status == AuthStatus.Faulted) return IdentityAnswer.Faulted(page + " " + query["error"]);

        // The redirect must be repeated exactly as the browser request gave it. The verifier
        // itself goes out only now, for the provider to hash and compare with the earlier
        // challenge.
        var token = await PostJsonAsync(tokenEndpoint, ("grant_type", "authorization_code"), ("code", query["code"]!),
            ("redirect_uri", redirect), ("client_id", clientId), ("code_verifier", verifier)).ConfigureAwait(false);
        var idToken = token["id_token"].Text;
        // The nonce went out with the browser request, so a token issued for another sign-in does
        // not match it.
        if (IdTokenClaims.Payload(idToken) is not { } claims || !claims["nonce"].TextEquals(nonce))
            return IdentityAnswer.Faulted("the provider's identity token is not for this sign-in");
        return IdTokenClaims.Read(idToken);
    }

    private async Task<JsonField> GetJsonAsync(string url)
        => Json(await transport.SendAsync(new HttpRequestData("GET", url, []), CancellationToken.None).ConfigureAwait(false), url);

    private async Task<JsonField> PostJsonAsync(string url, params (string Key, string Value)[] fields)
    {
        var form = new FormFields();
        foreach (var (key, value) in fields) form.Add(key, value);
        var request = new HttpRequestData("POST", url, [], FormEncoding.UrlEncoded(form), FormEncoding.UrlEncodedContentType);
        return Json(await transport.SendAsync(request, CancellationToken.None).ConfigureAwait(false), url);
    }

    /// <summary>
    /// Throws on status 400 and above or on a body that is not JSON; SignIn turns the exception's
    /// message into a faulted answer.
    /// </summary>
    private static JsonField Json(HttpResponseData response, string url)
    {
        var text = Encoding.UTF8.GetString(response.Body);
        if (response.StatusCode >= 400 || !JsonField.TryParse(text, out var body))
            throw new InvalidOperationException($"{url} answered HTTP {response.StatusCode}: {text}");
        return body;
    }

    private static async Task Respond(HttpListenerResponse response, string message)
    {
        var html = Encoding.UTF8.GetBytes($"<!doctype html><html><head><meta charset=\"utf-8\"><title>Kavelo</title></head><body style=\"font-family:sans-serif\"><p>{WebUtility.HtmlEncode(message)}</p></body></html>");
        response.ContentType = "text/html; charset=utf-8";
        // Counted in UTF-8 bytes, not characters.
        response.ContentLength64 = html.Length;
        await response.OutputStream.WriteAsync(html).ConfigureAwait(false);
        response.Close();
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The number is needed beforehand because both the
    /// listener's prefix and the redirect address must spell it out.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static string Query(params (string Key, string Value)[] fields)
        => string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));

    /// <summary>
    /// The URL-safe alphabet without padding: the bytes FB FF are "+/8=" in Base64 and "-_8" here.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

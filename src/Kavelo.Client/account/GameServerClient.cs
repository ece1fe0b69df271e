using System.Collections;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Protocol;

namespace Kavelo.Client.Account;

/// <summary>
/// The game-server request layer. A call is sent in the background and its answer handled on the main loop, unless
/// the component that sent it has stopped by then, in which case the answer is dropped. Every call has a time-out
/// that counts as a transport failure, so no busy indicator waits for ever.
/// </summary>
public sealed class GameServerClient
{
    public const string AdNetworkPrefix = "/adnet/";

    private readonly IHttpTransport _transport;
    private readonly IPictureCodec _codec;
    private readonly TimeProvider _time;

    public GameServerClient(IHttpTransport transport, IPictureCodec codec, TimeSpan timeout, TimeProvider? time = null)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "a request time-out must be positive");
        _transport = transport;
        _codec = codec;
        Timeout = timeout;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The running device's request layer.</summary>
    public static GameServerClient Instance => Device.Current.Require<GameServerClient>();

    public TimeSpan Timeout { get; }

    /// <summary>A form starting with "player_id" = the stored player id, as nearly every request begins.</summary>
    public static FormFields PlayerForm() => new FormFields().Add("player_id", LocalPreferences.GetString(PreferenceKeys.playerid));

    /// <summary>POST of a URL-encoded form. An HTTP error status is a failure.</summary>
    public ServerCall Post(Component sender, string path, FormFields fields, Action<ServerAnswer> onAnswer,
        Action<RequestFailure>? onFailure = null)
        => Send(sender, BuildPost(path, fields), httpErrorIsAnswer: false, ServerAnswer.From, onAnswer, onFailure);

    /// <summary>POST of a multipart form: the text fields in order, then the file. An HTTP error status is a failure.</summary>
    public ServerCall PostMultipart(Component sender, string path, FormFields fields, FilePart file, Action<ServerAnswer> onAnswer,
        Action<RequestFailure>? onFailure = null)
        => Send(sender, BuildMultipart(path, fields, file), httpErrorIsAnswer: false, ServerAnswer.From, onAnswer, onFailure);

    /// <summary>
    /// POST of a URL-encoded form to an absolute address outside the game's API (the identity provider and the phone
    /// verification), with no Authorization header. An HTTP error status is a failure.
    /// </summary>
    public ServerCall PostTo(Component sender, string url, FormFields fields, Action<ServerAnswer> onAnswer,
        Action<RequestFailure>? onFailure = null)
        => Send(sender, new HttpRequestData("POST", url, [], FormEncoding.UrlEncoded(fields), FormEncoding.UrlEncodedContentType),
            httpErrorIsAnswer: false, ServerAnswer.From, onAnswer, onFailure);

    /// <summary>
    /// POST to the ad network's sandbox on the game server ("/adnet/..."), with the access token so that the network
    /// knows whose rewarded view it follows. An HTTP error status is a failure.
    /// </summary>
    public ServerCall PostAdNetwork(Component sender, string path, FormFields fields, Action<ServerAnswer> onAnswer,
        Action<RequestFailure>? onFailure = null)
    {
        if (!path.StartsWith(AdNetworkPrefix, StringComparison.Ordinal) || path.Contains('?'))
            throw new ArgumentException($"'{path}' is not an ad-network path (\"/adnet/...\", no query)", nameof(path));
        var request = new HttpRequestData("POST", GameManager.Instance.adminurl + path,
            [new("Authorization", "Bearer " + LocalPreferences.GetString(PreferenceKeys.token))], FormEncoding.UrlEncoded(fields), FormEncoding.UrlEncodedContentType);
        return Send(sender, request, httpErrorIsAnswer: false, ServerAnswer.From, onAnswer, onFailure);
    }

    /// <summary>A request built by the caller (the payment gateway's, with its own headers and body). An HTTP error status is a failure.</summary>
    public ServerCall Send(Component sender, HttpRequestData request, Action<ServerAnswer> onAnswer, Action<RequestFailure>? onFailure = null)
        => Send(sender, request, httpErrorIsAnswer: false, ServerAnswer.From, onAnswer, onFailure);

    /// <summary>GET of one of the list fetches; only a transport failure fails, an HTTP error's body is read as an answer.</summary>
    public ServerCall Get(Component sender, string path, Action<ServerAnswer> onAnswer, Action<RequestFailure>? onFailure = null)
        => Send(sender, new HttpRequestData("GET", Address(path), AuthorizationFor(path)), httpErrorIsAnswer: true, ServerAnswer.From,
            onAnswer, onFailure);

    /// <summary>GET of a picture at an absolute address, with no Authorization header; decoded off the main loop.</summary>
    public ServerCall DownloadPicture(Component sender, string url, Action<Sprite> onPicture, Action<RequestFailure>? onFailure = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Not sent at all; the failure is reported like any other, on the main loop.
            var call = new ServerCall("GET", url);
            var lifetime = sender.StartRoutine(LiveWhile(call));
            var failure = new RequestFailure(RequestFailureKind.Transport, $"'{url}' is not an http or https address");
            sender.Device.Post(() => Deliver<ImageData>(sender, call, lifetime, default, failure, _ => { }, onFailure));
            return call;
        }
        return Send(sender, new HttpRequestData("GET", url, []), httpErrorIsAnswer: false,
            r => _codec.Decode(r.Body) ?? throw new NotAPictureException(r.Body.Length),
            image => onPicture(Sprite.FromImage(image)), onFailure);
    }

    /// <summary>The request a POST of these fields makes (address, Authorization header, body).</summary>
    public HttpRequestData BuildPost(string path, FormFields fields)
        => new("POST", Address(path), AuthorizationFor(path), FormEncoding.UrlEncoded(fields), FormEncoding.UrlEncodedContentType);

    public HttpRequestData BuildMultipart(string path, FormFields fields, FilePart file)
    {
        var (body, contentType) = FormEncoding.Multipart(fields, file);
        return new("POST", Address(path), AuthorizationFor(path), body, contentType);
    }

    /// <summary>Base address + path; every path of the game's API starts with "/api/" and has no query.</summary>
    public static string Address(string path)
    {
        if (!path.StartsWith(ApiPaths.Prefix + "/", StringComparison.Ordinal) || path.Contains('?') || path.Contains('#'))
            throw new ArgumentException($"'{path}' is not a game-server path (\"/api/...\", no query)", nameof(path));
        return GameManager.Instance.adminurl + path;
    }

    /// <summary>"Bearer " and the stored token on every path but the login, even when no token is stored yet.</summary>
    private static IReadOnlyList<KeyValuePair<string, string>> AuthorizationFor(string path)
        => path == ApiPaths.Login ? [] : [new("Authorization", "Bearer " + LocalPreferences.GetString(PreferenceKeys.token))];

    private ServerCall Send<T>(Component sender, HttpRequestData request, bool httpErrorIsAnswer, Func<HttpResponseData, T> read,
        Action<T> onResult, Action<RequestFailure>? onFailure)
    {
        var device = sender.Device;
        var call = new ServerCall(request.Method, request.Url);
        var lifetime = sender.StartRoutine(LiveWhile(call));
        var work = device.TrackExternalWork();
        _ = Transfer(device, sender, call, lifetime, work, request, httpErrorIsAnswer, read, onResult, onFailure);
        return call;
    }

    private async Task Transfer<T>(Device device, Component sender, ServerCall call, Routine lifetime, IDisposable work,
        HttpRequestData request, bool httpErrorIsAnswer, Func<HttpResponseData, T> read, Action<T> onResult,
        Action<RequestFailure>? onFailure)
    {
        T? result = default;
        RequestFailure? failure = null;
        var signInEnded = false;
        try
        {
            using var timeout = new CancellationTokenSource(Timeout, _time);
            try
            {
                // WaitAsync too, so that a transport that ignores cancellation still cannot hold the call for ever.
                var response = await _transport.SendAsync(request, timeout.Token).WaitAsync(timeout.Token).ConfigureAwait(false);
                signInEnded = SignInExpiry.Ends(request, response.StatusCode);
                if (!httpErrorIsAnswer && response.StatusCode >= 400)
                {
                    failure = new RequestFailure(RequestFailureKind.HttpStatus,
                        $"HTTP {response.StatusCode} {response.ReasonPhrase}".TrimEnd(), response.StatusCode, ServerAnswer.From(response).Text);
                }
                else
                {
                    result = read(response);
                }
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                failure = new RequestFailure(RequestFailureKind.TimedOut, $"no answer within {Timeout.TotalSeconds:0.###} s (timed out)");
            }
            catch (NotAPictureException e)
            {
                failure = new RequestFailure(RequestFailureKind.NotAPicture, e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Every other way of getting no answer is a transport failure, reported to the caller's failure step.
                failure = new RequestFailure(RequestFailureKind.Transport, Describe(e));
            }
            device.Post(() =>
            {
                // The refusal ends the sign-in whether or not the sender still waits for its answer.
                if (signInEnded) SignInExpiry.End(device);
                Deliver(sender, call, lifetime, result, failure, onResult, onFailure);
            });
        }
        finally
        {
            work.Dispose();
        }
    }

    // The calls whose last answer was a failure: a call that keeps failing (a retry loop) is a warning once, then routine.
    private readonly HashSet<string> _failing = [];

    private void Deliver<T>(Component sender, ServerCall call, Routine lifetime, T? result, RequestFailure? failure,
        Action<T> onResult, Action<RequestFailure>? onFailure)
    {
        if (!lifetime.IsRunning)
        {
            call.State = ServerCallState.Dropped;
            CustomLogger.ShowDebugLog($"{call}: answer dropped, {sender.GetType().Name} has stopped");
            return;
        }
        lifetime.Stop();
        if (failure != null)
        {
            call.State = ServerCallState.Failed;
            if (_failing.Add(call.ToString())) CustomLogger.ShowWarningLog($"{call} failed: {failure.Description}");
            else CustomLogger.ShowDebugLog($"{call} failed again: {failure.Description}");
            onFailure?.Invoke(failure);
            return;
        }
        call.State = ServerCallState.Answered;
        _failing.Remove(call.ToString());
        try
        {
            onResult(result!);
        }
        catch (AnswerFormatException e)
        {
            // A value that does not parse ends the handling here; what was applied before stays.
            CustomLogger.ShowErrorLog($"{call}: answer handling stopped: {e.Message}");
        }
    }

    private static IEnumerator LiveWhile(ServerCall call)
    {
        yield return Wait.Until(() => call.State != ServerCallState.InFlight);
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private sealed class NotAPictureException(int length) : Exception($"the {length} bytes received are not a PNG or JPEG picture");
}

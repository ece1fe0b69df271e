/*
 * Runs the request layer over a real HTTP transport against a loopback server and compares what
 * arrives with exact expected bytes and headers. The rig and the server are created per test, and
 * the rig's base address is the server's, so nothing leaves the machine. A test first stores
 * whatever sign-in it needs, then passes one call to Send, which lets it finish and returns the
 * request as the server received it. The assertions therefore read the server's side, while
 * answered pictures are read back from the rig's caller.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Tests.Services.Http;
using Kavelo.Protocol;

namespace Kavelo.Client.Tests.Account;

/// <summary>What the request layer puts on the wire, read back byte for byte by a loopback server.</summary>
public sealed class RequestWireTests : IDisposable
{
    private const string Token = "tok-3f9a1c77e2b54d08";
    private readonly LoopbackHttpServer _server = new();
    private readonly ClientRig _rig;

    public RequestWireTests()
    {
        _rig = new ClientRig(_server.BaseAddress, new HttpClientTransport());
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Starts the call inside the rig, drives it until it settles, and insists on an answer before
    /// fetching the request. Without that check a failed call would show up as a confusing mismatch
    /// in the request, or as a wait for one that never came.
    /// </summary>
    private ReceivedRequest Send(Func<Caller, ServerCall> send)
    {
        var call = _rig.Run(() => send(_rig.Caller));
        _rig.Settle(call);
        Assert.Equal(ServerCallState.Answered, call.State);
        return _server.WaitForRequest();
    }

    [Fact]
    public void Url_encoded_form_keeps_the_callers_order_and_escapes_as_forms_do()
    {
        _rig.Run(() => LocalPreferences.SetString(PreferenceKeys.token, Token));
        var fields = new FormFields()
            .Add("player_id", "42")
            .Add("first_name", "Ravi Kumar")
            .Add("note", "a&b=c+d/é~*-._")
            .Add("amount", 100);

        var request = Send(c => _rig.Client.Post(c, "/api/players/update", fields, c.Answered, c.Failed));

        Assert.Equal("POST /api/players/update HTTP/1.1", request.RequestLine);
        // The note covers the escaping rules: & = + and / become %26 %3D %2B %2F, é becomes its
        // two UTF-8 bytes %C3%A9, ~ becomes %7E, and * - . _ stay as they are. The space in the
        // name becomes +, which is why a literal + has to be escaped.
        Assert.Equal("player_id=42&first_name=Ravi+Kumar&note=a%26b%3Dc%2Bd%2F%C3%A9%7E*-._&amount=100", Encoding.ASCII.GetString(request.Body));
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        Assert.Equal("Bearer " + Token, request.Header("Authorization"));
        // Nothing but what the request needs: no cookies, agents or encodings of the transport's own.
        Assert.Equal(["Authorization", "Content-Length", "Content-Type", "Host"], request.Headers.Select(h => h.Name).Order().ToArray());
    }

    [Fact]
    public void Multipart_form_sends_text_parts_in_order_then_the_picture_unchanged()
    {
        // The middle bytes are a line break followed by two dashes and a letter, which resembles
        // the start of a boundary line, and 0xFF is not valid UTF-8. A body built through text
        // would damage them.
        byte[] picture = [0xFF, 0xD8, 0x00, 0x0D, 0x0A, 0x2D, 0x2D, 0x41, 0xFF, 0xD9];
        var fields = new FormFields().Add("player_id", "42").Add("first_name", "Ravi \"R\" Kumar");
        var file = new FilePart("profile_image", "profile.jpg", "image/jpg", picture);

        var request = Send(c => _rig.Client.PostMultipart(c, "/api/players/profile-image/save", fields, file, c.Answered, c.Failed));

        var contentType = request.Header("Content-Type")!;
        // The boundary differs per request, so it is read from the header and used to build the
        // expected body. If the pattern does not match, the group is empty and the next assertion
        // fails.
        var boundary = Regex.Match(contentType, "^multipart/form-data; boundary=([0-9A-Za-z]{40})$").Groups[1].Value;
        Assert.NotEmpty(boundary);
        var expected = new MemoryStream();
        void Text(string s) => expected.Write(Encoding.UTF8.GetBytes(s));
        Text($"--{boundary}\r\nContent-Disposition: form-data; name=\"player_id\"\r\n\r\n42\r\n");
        Text($"--{boundary}\r\nContent-Disposition: form-data; name=\"first_name\"\r\n\r\nRavi \"R\" Kumar\r\n");
        Text($"--{boundary}\r\nContent-Disposition: form-data; name=\"profile_image\"; filename=\"profile.jpg\"\r\nContent-Type: image/jpg\r\n\r\n");
        expected.Write(picture);
        // The line break before the closing boundary belongs to the delimiter, not to the picture.
        Text($"\r\n--{boundary}--\r\n");
        Assert.Equal(expected.ToArray(), request.Body);
        Assert.Equal(request.Body.Length.ToString(), request.Header("Content-Length"));
    }

    [Fact]
    public void Before_sign_in_the_header_is_bearer_and_nothing_and_the_player_id_is_empty()
    {
        var request = Send(c => _rig.Client.Post(c, "/api/players/details", GameServerClient.PlayerForm(), c.Answered, c.Failed));

        // Checked in the raw head so that the space after Bearer counts in the comparison.
        Assert.Contains("\r\nAuthorization: Bearer \r\n", request.RawHead);
        Assert.Equal("player_id=", Encoding.ASCII.GetString(request.Body));
    }

    [Fact]
    public void Login_carries_no_authorization_header_even_with_a_token_stored()
    {
        // A token is stored so that the missing header can only come from the login path, not from
        // having nothing to send.
        _rig.Run(() => LocalPreferences.SetString(PreferenceKeys.token, Token));

        var request = Send(c => _rig.Client.Post(c, ApiPaths.Login, new FormFields().Add("email", "a@b.c"), c.Answered, c.Failed));

        Assert.Null(request.Header("Authorization"));
        Assert.Equal("email=a%40b.c", Encoding.ASCII.GetString(request.Body));
    }

    [Fact]
    public void Get_sends_no_body_and_the_bearer_header()
    {
        _rig.Run(() => LocalPreferences.SetString(PreferenceKeys.token, Token));

        var request = Send(c => _rig.Client.Get(c, "/api/tournament/list", c.Answered, c.Failed));

        Assert.Equal("GET /api/tournament/list HTTP/1.1", request.RequestLine);
        Assert.Empty(request.Body);
        Assert.Null(request.Header("Content-Type"));
        Assert.Equal("Bearer " + Token, request.Header("Authorization"));
    }

    [Fact]
    public void Picture_download_goes_to_the_absolute_address_without_authorization()
    {
        _rig.Run(() => LocalPreferences.SetString(PreferenceKeys.token, Token));
        var png = TestPictures.Png(64, 48);
        // The reply has to be in place before Send, which returns only once the call has been
        // answered.
        _server.Reply = _ => new LoopbackReply(200, "OK", "image/png", png);

        var request = Send(c => _rig.Client.DownloadPicture(c, _server.BaseAddress + "/files/p/7.png", c.Pictured, c.Failed));

        Assert.Equal("GET /files/p/7.png HTTP/1.1", request.RequestLine);
        Assert.Null(request.Header("Authorization"));
        var image = Assert.Single(_rig.Caller.Pictures).Image!;
        Assert.Equal((64, 48), (image.Width, image.Height));
        Assert.Equal(png, image.Encoded);
    }
}
